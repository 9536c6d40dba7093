// The engine keeps its world and the game its services in static state, as the game's design asks.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
