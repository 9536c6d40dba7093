/*
 * Checks how runners get their names, when a new name reaches the disk and how the race loop ranks
 * the runners. The name tests draw through the manager or type into the start screen's field, and
 * the saving tests read the file back or launch a second GameRun on the same folder. The ranking
 * tests set positions by hand, run frames and compare the list, crowns and bars with those
 * positions.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Flows;

public sealed class FlowNamesAndRankingTests
{
    [Fact]
    public void WithTwoNamesEachSlotAlternatesBetweenThem()
    {
        using var run = new GameRun(saved: _ => { });
        var manager = run.Manager;
        UserProfile.Instance.ListOfRandomNames = ["Ada", "Bo"];
        // Fixes the starting index of each slot. As a draw must differ from the one before and
        // only indexes 0 and 1 exist, the result is 1, 0, 1, 0 for each slot, with no dependence
        // on the seed.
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
    /// The only index is 0, so a draw that must differ from the last one can never succeed; the
    /// exception replaces an endless loop.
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
        // Only the first slot belongs to the player. The others keep names from the random list
        // when one is typed.
        Assert.All(manager.playerNames.Skip(1), name => Assert.Contains(name, names));

        // Clearing the field does not clear the name, so the last accepted one stays in use.
        field.Text = "";
        run.Ui.CheckNameInput();
        Assert.Equal(("Zed", "Zed"), (run.Ui.playerName, manager.playerNames[0]));
    }

    /// <summary>
    /// The text chooses the route: its ending decides between Enter and a press elsewhere, and its
    /// beginning marks the case that quits while typing. Rewording a case without the matching
    /// string test would silently change what it covers.
    /// </summary>
    [Theory]
    [InlineData("typed, then Enter")]
    [InlineData("typed, then a press elsewhere")]
    [InlineData("rolled")]
    [InlineData("still being typed when the window closes")]
    public void ANewNameIsSavedAtOnceAndComesBackAtTheNextLaunch(string how)
    {
        // Both launches share this folder, so the file in it is what carries the name from the
        // first to the second.
        var folder = Directory.CreateTempSubdirectory("dunerush-name-").FullName;
        try
        {
            string name;
            using (var run = new GameRun(saved: _ => { }, folder: folder))
            {
                var ui = run.Host.World.System<UiSystem>();
                var field = run.Ui.startScreen.nameInput;
                if (how == "rolled")
                {
                    // No frame is run after the button, so a rolled name must be saved within the
                    // call itself.
                    run.Manager.NameFromRandomBtn();
                    name = field.Text;
                }
                else
                {
                    name = "Иван";
                    ui.Focus(field);
                    // The field already shows the default name, which has to go before typing
                    // starts.
                    field.Text = "";
                    World.Current.TextInput.Type(name);
                    if (how.EndsWith("Enter", StringComparison.Ordinal)) World.Current.TextInput.Enter();
                    run.Host.Step();
                    if (how.EndsWith("elsewhere", StringComparison.Ordinal))
                    {
                        // The press lands away from the field, and a frame runs after both press
                        // and release so that each is handled. This route commits the name without
                        // Enter.
                        run.Host.PointerDown(5, 5);
                        run.Host.Step();
                        run.Host.PointerUp(5, 5);
                        run.Host.Step();
                    }
                }
                // Guards the test itself: if the name equalled the default, finding it on disk
                // would prove nothing.
                Assert.NotEqual("Player", name);
                if (how.StartsWith("still", StringComparison.Ordinal))
                {
                    // While the field has focus the disk still holds the default, so the name
                    // found after Quit must have been committed by quitting.
                    Assert.True(field.IsFocused);
                    Assert.Equal("Player", run.ReadSaved().playerName);
                    run.Host.Quit();
                }
                // On disk before any race ends: a crash now would keep it too.
                Assert.Equal(name, run.ReadSaved().playerName);
            }
            // This launch passes no saved game of its own, so the name it shows has to come from
            // the folder.
            using (var again = new GameRun(seed: 2, folder: folder))
            {
                Assert.Equal(name, again.Ui.startScreen.nameInput.Text);
                Assert.Equal(name, again.Manager.playerNames[0]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares bytes and write time, because a save of identical content would change only the
    /// time.
    /// </summary>
    [Fact]
    public void TheLaunchReportingTheSavedNameWritesNothing()
    {
        using var run = new GameRun(saved: g => g.playerName = "Ana");
        var written = File.GetLastWriteTimeUtc(run.SavePath);
        var before = File.ReadAllBytes(run.SavePath);
        run.Ui.CheckNameInput();
        Assert.Equal(before, File.ReadAllBytes(run.SavePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(run.SavePath));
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
        // For leader 0 the offsets from the start line are 40, 15 and 20, which ranks the runners
        // 0, 2, 1. That order differs from the order of the slots, so an unsorted list would be
        // noticed.
        for (var i = 0; i < 3; i++)
            runners[i].Transform.Position = RaceScene.StartPositions[i] + new Vector3(0f, 0f, i == leader ? 40f : 10f + 5f * i);
        run.Host.Step();

        // The list is sorted in place and has a single instance. Code that needs a certain runner
        // must use entry.index, as the loop below does, and not the position in the list.
        Assert.Same(manager.players, manager.playersSorted);
        Assert.Same(runners[leader], manager.playersSorted[0].PlayerObj);
        Assert.Same(runners[leader], manager.leadingObject);
        Assert.Equal(manager.playersSorted.Select(p => p.distance).OrderDescending(), manager.playersSorted.Select(p => p.distance));
        Assert.Equal([leader], Enumerable.Range(0, 3).Where(i => run.Runner(i).crown!.IsEnabled));
        foreach (var entry in manager.players)
        {
            // A bar shows the straight-line distance from startPos as a share of the track length,
            // compared to five decimals.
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
        var crowns = Enumerable.Range(0, 3).Select(i => run.Runner(i).crown!.IsEnabled).ToArray();
        // Emptied in the middle of a race, the list gives the loop no first entry to crown, so
        // leader and crowns must stay as they were for all five frames.
        manager.players.Clear();
        run.Host.Step(5);
        Assert.Same(leader, manager.leadingObject);
        Assert.Equal(crowns, Enumerable.Range(0, 3).Select(i => run.Runner(i).crown!.IsEnabled));
    }
}
