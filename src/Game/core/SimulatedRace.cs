namespace Dunerush.Gameplay;

/// <summary>One simulated race: who crossed the line first (none when nobody did in time), how long it took and what was spawned.</summary>
public readonly record struct SimulatedRace(PlayerController.Players? Winner, float Seconds, int Spawned);
