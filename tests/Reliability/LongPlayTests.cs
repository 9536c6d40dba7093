using System.Text.RegularExpressions;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// Two hundred races in one process, unattended, headless, as <c>dunerush --headless --autoplay</c>
/// plays them: the boot scene once, then the race scene loaded anew for every race. After each
/// result nothing may have piled up.
/// </summary>
[Collection(ProcessWide.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed partial class LongPlayTests
{
    private const int Races = 200;
    private const int Seed = 13;

    // The last lap's heap may sit this far above the second lap's: about a kilobyte a race. The first
    // lap fills the caches that last the run (scenery stretches, painted art, looked-up call targets).
    private const long DriftBytes = 256 * 1024;

    private readonly ITestOutputHelper output;

    public LongPlayTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// Our log has no levels: every line is a fixed text. These are the lines an ordinary race writes;
    /// anything else (a file that did not load, a save that failed, an "Error: ") counts as an error.
    /// </summary>
    // A pass logs the stars it keeps for the level, a bare number, and a faster win its ghost.
    [GeneratedRegex(@"^(GA (Start|Pass|Fail)\d+|Fail|EndGame|Freeze.+|UnFreeze .+|(left|right|up|down) swipe|NoLeft|NoRight|[0-3]|Power (Speed Boost|Shield|Magnet)|Shield took a hit|Best time on level \d+: \d+\.\d\d s; kept as its ghost\.)$")]
    private static partial Regex OrdinaryLine();

    // In a method of its own, so no slot of the long test's frame holds on to a ghost of a race gone by.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (int Objects, int Components) GhostParts(GameManager manager) => Tree(manager.Object.Get<GhostRacer>()!.Ghost);

    private static (int Objects, int Components) Tree(SceneObject? root)
    {
        if (!root.Alive()) return (0, 0);
        var (objects, components) = (1, root!.Components.Count);
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            var (o, c) = Tree(root.Transform.GetChild(i).Object);
            objects += o;
            components += c;
        }
        return (objects, components);
    }

    [Fact]
    public void TwoHundredUnattendedRacesInOneProcessLeaveObjectsSubscribersAndMemoryWhereTheFirstLeftThemAndLogNoError()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-longplay-").FullName;
        var log = Log.CaptureThread();
        try
        {
            // As the launcher starts it for --headless --autoplay.
            using var host = new HeadlessHost(DunerushGame.Options(new WorldOptions { DataDirectory = folder, Seed = Seed, Muted = true, Headless = true }));
            var world = host.World;
            var game = DunerushGame.Start(world, play => play.Autoplay = true);
            var manager = game.Manager;
            var ui = game.Ui;
            // The end-of-race list, the profile's three events and the refused power's, which the statics forward to.
            Assert.Single(LongPlayCensus.WorldHandlers, f => f.FieldType == typeof(HandlerList));
            Assert.Equal(4, LongPlayCensus.WorldHandlers.Count(f => f.FieldType != typeof(HandlerList)));

            int keptAfterFirst = 0;
            Dictionary<string, int> subscribersAfterFirst = new();
            long bytesAfterFirst = 0;
            var sceneAfterFirstOnLevel = new Dictionary<int, (int objects, int allComponents, int bodies)>();
            // Room for every race up front, and nothing printed until the end: the test's own records must not grow the heap it weighs.
            var rows = new RaceRow[Races];
            var bytes = new List<long>(Races);
            var raceSeconds = new List<float>(Races);
            var passes = 0;
            SetupLevel? finished = null;
            List<WeakReference>? previousScene = null;

            for (var race = 1; race <= Races; race++)
            {
                SetupLevel? rig = null;
                var level = 0;
                var racingFrames = 0;
                var furthest = float.MinValue;
                host.RunUntil(() =>
                {
                    var current = manager.setupLevel;
                    if (!current.Alive() || current == finished) return false;
                    if (rig != current)
                    {
                        rig = current;
                        level = manager.activeLevel;
                    }
                    if (manager.isGameLoaded)
                    {
                        racingFrames++;
                        foreach (var runner in current!.players) furthest = MathF.Max(furthest, runner.Transform.Position.Z);
                    }
                    return ui.levelPassScreen.main.IsEnabled || ui.levelFailScreen.main.IsEnabled;
                }, 150 * 60, $"race {race} to reach its result");
                finished = rig;
                raceSeconds.Add(racingFrames * host.FrameTime);

                // A real race: someone ran to the finish line, and the result is the one for this level.
                Assert.True(furthest >= RaceScene.FinishZ - 1.5f, $"race {race}: the leader got to z = {furthest}, short of the finish at {RaceScene.FinishZ}");
                var lines = log.All;
                log.Dispose();
                log = Log.CaptureThread();
                var results = lines.Where(l => l.StartsWith("GA Pass") || l.StartsWith("GA Fail")).ToList();
                Assert.Equal([(manager.isGameWon ? "GA Pass" : "GA Fail") + level], results);
                if (manager.isGameWon) passes++;
                var errors = lines.Where(l => !OrdinaryLine().IsMatch(l) && !(race == 1 && (l == folder || l == SavedGameFile.MissingLine))).ToList();
                Assert.True(errors.Count == 0, $"race {race} logged: {string.Join(" | ", errors)}");

                var managed = LongPlayCensus.ManagedBytes();
                bytes.Add(managed);
                // The scene of the race before is gone from memory, every object and component of it.
                if (previousScene is not null)
                {
                    var alive = LongPlayCensus.StillAlive(previousScene, collect: false);
                    Assert.True(alive.Count == 0, $"after race {race}, {alive.Count} parts of the race before are still in memory: {string.Join(", ", alive.Distinct().Take(12))}");
                }
                previousScene = LongPlayCensus.SceneHandles(world);

                var kept = LongPlayCensus.KeptObjects(world);
                // A level won before races its ghost from then on: a scene's worth more, by design, held apart here.
                var (ghostObjects, ghostComponents) = GhostParts(manager);
                var scene = (objects: world.ObjectCount - kept - ghostObjects, allComponents: world.ComponentCount - ghostComponents, bodies: LongPlayCensus.SimulatedBodies(world));
                var subscribers = LongPlayCensus.Subscribers();
                rows[race - 1] = new RaceRow(level, manager.isGameWon, raceSeconds[^1], kept, scene.objects, scene.allComponents, scene.bodies,
                    subscribers["GameWorld.GameEndHandlers"], subscribers["GameWorld.CoinsUpdated"], managed);

                if (race == 1)
                {
                    keptAfterFirst = kept;
                    subscribersAfterFirst = subscribers;
                    bytesAfterFirst = managed;
                }
                Assert.True(kept == keptAfterFirst, $"race {race}: {kept} objects kept across loads, {keptAfterFirst} after the first race");
                // The race scene differs with the level (the sea levels float boats and ships), so it is held to its own level's first race.
                if (!sceneAfterFirstOnLevel.TryAdd(level, scene))
                    Assert.True(scene == sceneAfterFirstOnLevel[level], $"race {race} on level {level}: scene {scene}, after its first race there {sceneAfterFirstOnLevel[level]}");
                foreach (var (name, count) in subscribers)
                    Assert.True(count == subscribersAfterFirst[name], $"race {race}: {name} has {count} subscribers, {subscribersAfterFirst[name]} after the first race");
                // The issue's bound for 50 races, held for all of them.
                Assert.True(managed <= bytesAfterFirst * 1.05, $"race {race}: {managed / 1048576.0:F2} MB managed, {bytesAfterFirst / 1048576.0:F2} MB after the first race");
            }

            var secondLap = Median(bytes.GetRange(25, 25));
            var lastLap = Median(bytes.GetRange(Races - 25, 25));
            Assert.True(lastLap - secondLap <= DriftBytes, $"the heap crept from {secondLap / 1048576.0:F2} MB (races 26-50) to {lastLap / 1048576.0:F2} MB (races {Races - 24}-{Races})");

            // Nothing of the progress was lost on the way: the saved game is where the race manager is.
            var saved = SavedGameFile.Read(File.ReadAllBytes(SavedGameFile.PathFor(folder)));
            Assert.Equal(manager.activeLevel, saved.currentLevel);
            Assert.True(passes > 0 && passes < Races, $"{passes} of {Races} races passed");

            for (var i = 0; i < Races; i++) output.WriteLine($"race {i + 1,3}  {rows[i]}");
            raceSeconds.Sort();
            output.WriteLine($"{Races} races, {passes} passed; race time median {raceSeconds[Races / 2]:F1} s (min {raceSeconds[0]:F1}, max {raceSeconds[^1]:F1}); " +
                             $"managed after race 1 {bytesAfterFirst / 1048576.0:F2} MB, after race 50 {bytes[49] / 1048576.0:F2} MB, after race {Races} {bytes[^1] / 1048576.0:F2} MB, highest {bytes.Max() / 1048576.0:F2} MB");
        }
        finally
        {
            log.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private readonly record struct RaceRow(int Level, bool Won, float Seconds, int Kept, int SceneObjects, int Components, int SimulatedBodies, int OnGameEnd, int OnCoinsUpdated, long Managed)
    {
        public override string ToString() =>
            $"level {Level,2}  {(Won ? "pass" : "fail")}  {Seconds,5:F1} s  objects {Kept} kept + {SceneObjects} scene  components {Components} in all  simulated bodies {SimulatedBodies}  " +
            $"OnGameEnd {OnGameEnd}  OnCoinsUpdated {OnCoinsUpdated}  managed {Managed / 1048576.0:F3} MB";
    }

    private static long Median(List<long> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
