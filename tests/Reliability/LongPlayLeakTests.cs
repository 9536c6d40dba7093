using System.Numerics;
using System.Runtime.CompilerServices;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Reliability;

/// <summary>Finished scenes must leave memory: each case here once kept one alive for the rest of the run.</summary>
[Collection(ProcessWide.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class LongPlayLeakTests
{
    [Fact]
    public void AutoplayKeepsNoFinishedRaceSceneNeitherTheOneItPressedPlayInNorTheOneItAnswered()
    {
        using var run = new GameRun(seed: 2, autoplay: true);
        // The first race is started with Play, so both of the autoplayer's presses happen in it.
        var first = FirstRace(run);
        NextRace(run);

        var alive = LongPlayCensus.StillAlive(first);
        Assert.True(alive.Count == 0, $"{alive.Count} parts of the first race are still in memory: {string.Join(", ", alive.Distinct().Take(8))}");
    }

    [Fact]
    public void GoingHomeAfterEachRaceAndThroughTheStoreLevelsAndSettingsKeepsNoFinishedRace()
    {
        using var run = new GameRun(seed: 3, saved: _ => { });
        var kept = 0;
        for (var round = 1; round <= 3; round++)
        {
            var race = PlayAndGoHome(run);
            // The store builds its preview the first time it opens; from then on the kept objects stay as they are.
            if (round == 1) kept = LongPlayCensus.KeptObjects(run.Host.World);
            Assert.Equal(kept, LongPlayCensus.KeptObjects(run.Host.World));
            var alive = LongPlayCensus.StillAlive(race);
            Assert.True(alive.Count == 0, $"round {round}: back home, {alive.Count} parts of the race just played are still in memory: {string.Join(", ", alive.Distinct().Take(8))}");
        }
    }

    // The buttons a player presses, start window to result and home again; the race is the bots' to win.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> PlayAndGoHome(GameRun run)
    {
        var start = run.Ui.startScreen.main;
        Press(start, "Store");
        Press(run.Ui.storeScreen.main, "Close");
        Press(start, "Levels");
        Press(run.Ui.levelScreen.main, "Back");
        Press(start, "Settings");
        Press(run.Ui.settingScreen.main, "Card/Done");
        Press(start, "Play");
        run.RunToResult(maxSeconds: 150);
        var race = LongPlayCensus.SceneHandles(run.Host.World);
        var finished = run.Rig;
        Press(run.Ui.levelPassScreen.main.IsEnabled ? run.Ui.levelPassScreen.main : run.Ui.levelFailScreen.main, "Home");
        run.Host.RunUntil(() => run.Rig != finished && run.Rig.Alive() && start.IsEnabled, 10, "the start window on a new race scene");
        return race;

        void Press(SceneObject screen, string button)
        {
            screen.Find(button)!.Get<UiButton>()!.OnClick.Invoke();
            run.Host.Step(3);
        }
    }

    // These two are not inlined, so no hidden local keeps a race's scene alive after it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> FirstRace(GameRun run)
    {
        run.RunToResult();
        return LongPlayCensus.SceneHandles(run.Host.World);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void NextRace(GameRun run)
    {
        var finished = run.Rig;
        run.Host.RunUntil(() => run.Rig != finished && run.Rig.Alive(), 4 * 60, "the next race");
        run.RunToResult();
    }

    [Fact]
    public void ADestroyedCameraIsLetGoByVisibilityOnceFewerCamerasAreCounted()
    {
        using var host = new HeadlessHost();
        var kept = SceneObject.Create("Kept camera").Add<Camera>();
        var gone = MakeCameraWithScene();
        host.Step();
        Destroy(gone);
        host.Step(2);

        Assert.True(kept.IsAlive);
        Assert.Empty(LongPlayCensus.StillAlive(gone));
    }

    // Not inlined, so the fixture's objects are held only through the handles.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> MakeCameraWithScene()
    {
        var camera = SceneObject.Create("Podium camera").Add<Camera>();
        var stand = SceneObject.Create("Stand");
        stand.Transform.Position = new Vector3(0f, 0f, 5f);
        stand.Add<MeshRenderer>().Mesh = Mesh.Cube;
        stand.Transform.SetParent(camera.Transform);
        return [new WeakReference(camera.Object), new WeakReference(camera), new WeakReference(stand)];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Destroy(List<WeakReference> handles) => ((SceneObject)handles[0].Target!).Destroy();
}
