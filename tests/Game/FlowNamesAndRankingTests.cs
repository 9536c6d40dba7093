/*
 * Checks how runners get their names and how the race loop ranks them. The name tests call the
 * manager's drawing methods directly or go through the start screen's input field. The ranking
 * tests place the runners by hand, step the host and compare the sorted list, the crowns and the
 * progress bars with the positions. Passing a saved game to GameRun lets Play lead straight into a
 * race without the tutorial.
 */
using System.Numerics;
using Dunerush.Game;

namespace Dunerush.Tests.Game;

public sealed class FlowNamesAndRankingTests
{
    /// <summary>
    /// A slot may not draw the index it already holds. With two names that leaves one choice, so
    /// starting from index 0 the slots give Bo, Ada, Bo, Ada whatever the random seed.
    /// </summary>
    [Fact]
    public void WithTwoNamesEachSlotAlternatesBetweenThem()
    {
        using var run = new GameRun(saved: _ => { });
        var manager = run.Manager;
        UserProfile.Instance.ListOfRandomNames = ["Ada", "Bo"];
        manager.ints = [0, 0, 0];
        var draws = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            manager.GetRandomInt();
            manager.RandomPlayerName();
            draws.Add(string.Join(",", manager.playerNames));
        }
        Assert.Equal(["Bo,Bo,Bo", "Ada,Ada,Ada", "Bo,Bo,Bo", "Ada,Ada,Ada"], draws);
    }

    /// <summary>
    /// With a single name no different index exists, so GetRandomInt has to throw where a redraw
    /// loop could not end.
    /// </summary>
    [Fact]
    public void OneNameIsRefusedInsteadOfRedrawingForEver()
    {
        using var run = new GameRun(saved: _ => { });
        UserProfile.Instance.ListOfRandomNames = ["Solo"];
        Assert.Throws<InvalidOperationException>(run.Manager.GetRandomInt);
    }

    [Fact]
    public void TheRandomButtonRenamesEveryoneAndATypedNameKeepsTheFirstSlot()
    {
        using var run = new GameRun(saved: _ => { });
        var manager = run.Manager;
        var names = UserProfile.Instance.ListOfRandomNames;
        var field = run.Ui.startScreen.nameInput;

        manager.NameFromRandomBtn();
        Assert.Contains(manager.playerNames[0], names);
        Assert.Equal(manager.playerNames[0], field.Text);

        field.Text = "Zed";
        run.Ui.CheckNameInput();
        Assert.Equal(("Zed", "Zed", "Zed"), (run.Ui.playerName, manager.playerNames[0], field.Text));
        Assert.All(manager.playerNames.Skip(1), name => Assert.Contains(name, names));

        // An empty field is not taken as a name: Zed stays in both the UI and the first slot.
        field.Text = "";
        run.Ui.CheckNameInput();
        Assert.Equal(("Zed", "Zed"), (run.Ui.playerName, manager.playerNames[0]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryFrameTheFarthestRunnerLeadsWearsTheOnlyCrownAndTheBarsShowEachShare(int leader)
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var manager = run.Manager;
        var runners = run.Rig.players;
        // The leader stands 40 ahead of its start and the others 10 + 5 * i. For leader 1 the
        // offsets are 10, 40 and 20, so the last two places are also distinct.
        for (var i = 0; i < 3; i++)
            runners[i].Transform.Position = RaceScene.StartPositions[i] + new Vector3(0f, 0f, i == leader ? 40f : 10f + 5f * i);
        run.Host.Step();

        // Both names refer to one list that is sorted in place. An entry's position therefore
        // changes with the ranking, and the checks below use its index to find the matching runner
        // and bar.
        Assert.Same(manager.players, manager.playersSorted);
        Assert.Same(runners[leader], manager.playersSorted[0].PlayerObj);
        Assert.Same(runners[leader], manager.leadingObject);
        Assert.Equal(manager.playersSorted.Select(p => p.distance).OrderDescending(), manager.playersSorted.Select(p => p.distance));
        Assert.Equal([leader], Enumerable.Range(0, 3).Where(i => run.Runner(i).crown!.ActiveSelf));
        foreach (var entry in manager.players)
        {
            var expected = Vector3.Distance(entry.PlayerObj!.Transform.Position, manager.startPos) / manager.trackLength;
            Assert.Equal(expected, manager.playersProgress[entry.index], 5);
            Assert.Equal(expected, run.Ui.progress[entry.index].Value, 5);
        }
    }

    [Fact]
    public void TheRaceLoopWithNoRunnersChangesNothing()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var manager = run.Manager;
        var leader = manager.leadingObject;
        var crowns = Enumerable.Range(0, 3).Select(i => run.Runner(i).crown!.ActiveSelf).ToArray();
        // An empty list leaves nothing to rank, so the loop must keep the last leader and crowns
        // instead of reading a first entry.
        manager.players.Clear();
        run.Host.Step(5);
        Assert.Same(leader, manager.leadingObject);
        Assert.Equal(crowns, Enumerable.Range(0, 3).Select(i => run.Runner(i).crown!.ActiveSelf));
    }
}
