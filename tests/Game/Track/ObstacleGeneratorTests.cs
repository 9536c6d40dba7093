/*
 * Runs the obstacle generator on a headless track and checks where, what and when it spawns. Most
 * tests build a TrackFixture, call BuildTrack and then step the host once, because the generator
 * starts and makes its opening sweep in that first frame. Changes meant for the start-up must come
 * before that step; changes to the generator's working lists come after it. Tests that need one
 * particular kind overwrite the distribution and call SpawnObstacle directly instead of waiting
 * for a draw.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Track;

public sealed class ObstacleGeneratorTests
{
    /// <summary>
    /// Collects the spawn points the generator can pick from its present candidates.
    /// GetRandomSpawnPoint returns a position in spawnPointSort, not a point, so each draw is
    /// looked up there. With seven candidates at the most, 400 draws make it very unlikely that a
    /// possible point is missed.
    /// </summary>
    private static HashSet<int> NextPoints(ObstacleGenerator generator)
    {
        var points = new HashSet<int>();
        for (var i = 0; i < 400; i++) points.Add(generator.spawnPointSort[generator.GetRandomSpawnPoint()]);
        return points;
    }

    /// <summary>
    /// Each row removes the last point, and its neighbours if wide, then rejects the candidate at
    /// list position last. For (2, false) the list is 0,1,3,4,5,6 and position 2 holds 3, leaving
    /// 0,1,4,5,6. For (1, true) it is 3,4,5,6 and position 1 holds 4, leaving 3,5,6. For 6 the
    /// position lies past the shortened list, so nothing more is rejected.
    /// </summary>
    [Theory]
    // -1: nothing spawned yet, so list position 0 (point 0) is the one rejected.
    [InlineData(-1, false, "1,2,3,4,5,6")]
    [InlineData(0, false, "2,3,4,5,6")]
    [InlineData(2, false, "0,1,4,5,6")]
    [InlineData(5, false, "0,1,2,3,4")]
    [InlineData(6, false, "0,1,2,3,4,5")]
    [InlineData(0, true, "3,4,5,6")]
    [InlineData(1, true, "3,5,6")]
    [InlineData(3, true, "0,1,5")]
    [InlineData(6, true, "0,1,2,3,4")]
    public void TheNextSpawnPointAvoidsTheLastOneItsNeighboursIfWideAndOneListPosition(int last, bool wide, string expected)
    {
        using var track = new TrackFixture();
        var generator = track.BuildTrack();
        track.Host.Step();
        // The first frame's sweep has already spawned objects, so the state before any spawn has
        // to be put back by hand.
        if (last < 0)
        {
            generator.spawnPointSort.Clear();
            generator.spawnPointSort.AddRange([0, 1, 2, 3, 4, 5, 6]);
            generator.lastSpawnPoint = 0;
        }
        else
        {
            generator.lastSpawnPoint = last;
            generator.PrepareNextCandidates(last, wide);
        }
        Assert.Equal(expected, string.Join(",", NextPoints(generator).Order()));
    }

    [Fact]
    public void TheQuotasExpandInListOrderIntoTheDistribution()
    {
        using var track = new TrackFixture(TrackFixture.Record((ObjectType.character, 60), (ObjectType.vehicle, 40)));
        var generator = track.BuildTrack();
        track.Host.Step();
        // The list holds one entry per percent, each the kind's number: sixty 0s for characters,
        // then forty 1s for vehicles.
        Assert.Equal(Enumerable.Repeat(0, 60).Concat(Enumerable.Repeat(1, 40)), generator.randomPointsCollection);
        Assert.Equal(12f, generator.distanceBetweenObstacle);
        Assert.Equal(18f, generator.distanceBetweenWideObject);
        // The fixture's default speed variation is 0.1, which gives the limits 1 - 0.1 and 1 +
        // 0.1.
        Assert.Equal(0.9f, generator.speedMinMulti, 5);
        Assert.Equal(1.1f, generator.speedMaxMulti, 5);
    }

    /// <summary>
    /// The rows sit on the edges of the bands: 5 and 6, 15 and 16, 20 and 21 must fall on different
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(15, 2)]
    [InlineData(16, 3)]
    [InlineData(20, 3)]
    [InlineData(21, 4)]
    [InlineData(25, 4)]
    public void OneScenerySetIsSwitchedOnByLevelBand(int level, int expected)
    {
        Resources.Register(typeof(DunerushGame).Assembly);
        using var track = new TrackFixture(level: level, environment: LevelTable.Load().EnvironmentFor(level));
        var generator = track.BuildTrack();
        // The sets must be off before the first frame, otherwise the check after it could pass on
        // a set that was on from the beginning.
        Assert.All(generator.environment, set => Assert.False(set.IsEnabled));
        track.Host.Step();
        for (var i = 0; i < generator.environment.Length; i++) Assert.Equal(i == expected, generator.environment[i].IsEnabled);
    }

    [Fact]
    public void WideObjectsGetSpeedFactorOneAndTheOthersAFactorWithinTheSpread()
    {
        // A variation of 0.25 allows factors from 0.75 to 1.25. Equal gaps of 4 keep the spacing
        // the same after either kind.
        using var track = new TrackFixture(TrackFixture.Record(0.25f, 4f, 4f, (ObjectType.character, 50), (ObjectType.vehicle, 50)));
        track.BuildTrack();
        track.Host.Step();
        var movers = track.Spawned().Select(o => o.Get<MoveObstacle>()!).ToList();
        // Only characters and vehicles are in the quotas, so a mover whose name lacks "Character"
        // is a vehicle, the wide kind here.
        var wide = movers.Where(m => m.Object.Name.Contains("Character") is false).ToList();
        var narrow = movers.Except(wide).ToList();
        // Assert.All passes on an empty list, so both groups must first be shown to have members.
        Assert.True(wide.Count > 3 && narrow.Count > 3, $"{wide.Count} wide, {narrow.Count} narrow");
        Assert.All(wide, m => Assert.Equal(1f, m.speedMultiplayer));
        Assert.All(narrow, m => Assert.InRange(m.speedMultiplayer, 0.75f, 1.25f));
        // Factors that were all 1 would also lie in the range; more than one distinct value shows
        // that they are really drawn.
        Assert.True(narrow.Select(m => m.speedMultiplayer).Distinct().Count() > 1);
    }

    [Fact]
    public void TheSweepSpacesObjectsByTheOrdinaryGapAndTheRaceByTheWideGapAfterAWideObject()
    {
        // The gaps 5 and 20 are far apart so that the spacing tells which one was used, and zero
        // variation gives all objects the same speed.
        using var track = new TrackFixture(TrackFixture.Record(0f, 5f, 20f, (ObjectType.vehicle, 100)));
        var generator = track.BuildTrack();
        track.Host.Step();
        var zs = track.Spawned().Select(o => o.Transform.Position.Z).ToList();
        // A sweep of 100 units with a gap of just over 5: the first object and then one every 5.01 units.
        Assert.Equal(20, zs.Count);
        for (var i = 1; i < zs.Count; i++) Assert.InRange(zs[i] - zs[i - 1], 5f, 5.05f);
        Assert.True(generator.isFollowing);

        var count = track.Spawned().Count;
        // The wait for the first race spawn only lines the count up with a spawn; the frames
        // measured next then cover one whole gap.
        track.Host.RunUntil(() => track.Spawned().Count > count, 500, "a spawn in the race");
        var frames = track.Host.RunUntil(() => track.Spawned().Count > count + 1, 500, "a second spawn in the race");
        // Vehicles come at 0.05 a frame, so 20 units take 400 frames.
        Assert.InRange(frames, 399, 402);
    }

    [Fact]
    public void PastTheEndMarkerTheGeneratorStaysPutAndKeepsSpawning()
    {
        // The marker at 50 is nearer than the 100 units the generator keeps ahead, so it is past
        // the marker from the start.
        using var track = new TrackFixture(TrackFixture.Record(0f, 3f, 3f, (ObjectType.character, 100)), endZ: 50f);
        var generator = track.BuildTrack();
        track.Host.Step(2);
        Assert.False(generator.isFollowing);
        Assert.Equal(100f, generator.Transform.Position.Z, 2);

        // A generator that still followed would jump to 140 here.
        track.Leader.Transform.Position = new Vector3(0f, 0f, 40f);
        var count = track.Spawned().Count;
        track.Host.Step(300);
        Assert.Equal(100f, generator.Transform.Position.Z, 2);
        // At 0.05 a frame, 300 frames cover 15 units, or about five gaps of 3. Asking for four
        // leaves room for a gap already under way.
        Assert.True(track.Spawned().Count >= count + 4, $"{track.Spawned().Count} after {count}");
    }

    [Fact]
    public void FollowingKeepsTheGeneratorItsDistanceAheadOfTheLeaderOnTheCentreLine()
    {
        using var track = new TrackFixture();
        var generator = track.BuildTrack();
        track.Host.Step();
        // The leader is off the centre line and raised, so the expected zeros show that only its z
        // is followed: 30 + 100 = 130. The spawn points move along with the generator.
        track.Leader.Transform.Position = new Vector3(2f, 1f, 30f);
        track.Host.Step();
        Assert.Equal(new Vector3(0f, 0f, 130f), generator.Transform.Position);
        Assert.Equal(new Vector3(-3f, 0f, 130f), generator.spawnPoints[0].Position);
    }

    [Fact]
    public void WhileTheRaceIsNotRunningNothingIsSpawnedAndTheGeneratorDoesNotFollow()
    {
        using var track = new TrackFixture(TrackFixture.Record(0f, 1f, 1f, (ObjectType.character, 100)));
        var generator = track.BuildTrack();
        track.Host.Step();
        track.Manager.isGameLoaded = false;
        var count = track.Spawned().Count;
        // Following would put the generator at 130, and 100 frames would be enough for several
        // gaps of 1, so either action would show up below.
        track.Leader.Transform.Position = new Vector3(0f, 0f, 30f);
        track.Host.Step(100);
        Assert.Equal(count, track.Spawned().Count);
        Assert.True(generator.Transform.Position.Z < 101f);
    }

    [Fact]
    public void EverySpawnedObjectGoesWithThePoolAtRaceEnd()
    {
        using var track = new TrackFixture(TrackFixture.Record((ObjectType.character, 40), (ObjectType.twister, 30), (ObjectType.stones, 30)));
        var generator = track.BuildTrack();
        track.Host.Step(60);
        // Without this the check on the twisters' race could pass with no twister spawned.
        Assert.Contains(track.Spawned(), o => o.Get<Twister>() is not null);
        // Each twister is handed the race it was spawned into, for its level's removal time.
        Assert.All(track.Host.World.FindAll<Twister>(), t => Assert.Same(track.Race, t.race));
        track.EndRace();
        // The pool is dead as soon as the event returns, while the objects in it are looked for
        // only after another frame.
        Assert.False(generator.objectPool!.IsAlive);
        track.Host.Step();
        Assert.Empty(track.Host.World.FindAll<MoveObstacle>());
        Assert.Empty(track.Host.World.FindAll<Twister>());
    }

    [Theory]
    [InlineData(ObjectType.character, "Obstacle", true, 0.05f)]
    [InlineData(ObjectType.vehicle, "Obstacle", true, 1f)]
    [InlineData(ObjectType.twister, "Twister", false, 1f)]
    [InlineData(ObjectType.waterTwister, "Twister", false, 1f)]
    [InlineData(ObjectType.stones, "Stone", true, 1f)]
    [InlineData(ObjectType.propChair, "Obstacle", true, 1f)]
    [InlineData(ObjectType.propTreeA, "Obstacle", true, 1f)]
    [InlineData(ObjectType.propTreeB, "LogTwister", true, 1f)]
    [InlineData(ObjectType.propSeaFishA, "Obstacle", true, 1f)]
    [InlineData(ObjectType.obstacleSeaShipB, "Obstacle", true, 1f)]
    [InlineData(ObjectType.treeLog, "Obstacle", true, 1f)]
    [InlineData(ObjectType.sunScreenBig, "Obstacle", true, 1f)]
    public void EachKindIsPlacedTurnedOrNotTaggedPooledAndGivenAMover(ObjectType kind, string tag, bool turned, float scale)
    {
        using var track = new TrackFixture();
        var generator = track.BuildTrack();
        track.Host.Step();
        // With all 100 entries of the same kind, the random draw can only give that kind, and the
        // direct call makes lastSpawnObject the object under test.
        generator.randomPointsCollection.Clear();
        generator.randomPointsCollection.AddRange(Enumerable.Repeat((int)kind, 100));
        generator.SpawnObstacle();

        var obj = generator.lastSpawnObject!;
        Assert.Equal(tag, obj.Tag);
        Assert.NotNull(obj.Get<MoveObstacle>());
        // What a twister can blow away carries the body it will fly with, switched off until then.
        Assert.Equal(tag == "Obstacle", obj.Get<PhysicsBody>() is { Enabled: false, Rigid: null });
        Assert.Same(generator.objectPool!.Transform, obj.Transform.Parent);
        // Turned objects face back down the track towards the runners, so their forward z is -1.
        Assert.Equal(turned ? -1f : 1f, obj.Transform.Forward.Z, 4);
        Assert.Equal(new Vector3(scale), obj.Transform.WorldScale);
        // Characters, vehicles and twisters stand on the point itself; the other kinds add their group's offset.
        var point = generator.spawnPoints[generator.lastSpawnPoint].Position + (kind is ObjectType.character or ObjectType.vehicle or ObjectType.twister or ObjectType.waterTwister ? Vector3.Zero : generator.GroupOf(kind)!.offset);
        Assert.True(Vector3.Distance(point, obj.Transform.Position) < 1e-4f, $"{obj.Transform.Position} is not {point}");
    }

    [Fact]
    public void AKindOutsideTheSeventeenSpawnsNothing()
    {
        using var track = new TrackFixture();
        var generator = track.BuildTrack();
        track.Host.Step();
        // 17 is the first number past the kinds 0 to 16. Both the last object and the pool's count
        // must stay as the sweep left them.
        var before = generator.lastSpawnObject;
        var count = track.Spawned().Count;
        generator.randomPointsCollection.Clear();
        generator.randomPointsCollection.AddRange(Enumerable.Repeat(17, 100));
        generator.SpawnObstacle();
        Assert.Same(before, generator.lastSpawnObject);
        Assert.Equal(count, track.Spawned().Count);
    }

    [Fact]
    public void WithoutARaceManagerTheGeneratorStaysIdle()
    {
        // A bare host is used because TrackFixture would create a race manager.
        using var host = new HeadlessHost();
        var generator = TrackScene.Build(LevelTable.Load().RaceFor(1));
        host.Step(30);
        Assert.Equal(0, generator.objectPool!.Transform.ChildCount);
        Assert.All(generator.environment, set => Assert.False(set.IsEnabled));
    }

    [Fact]
    public void ALevelNamingAKindWithNoTemplatesIsRefusedAtStartWithTheLevelAndEntry()
    {
        using var track = new TrackFixture(TrackFixture.Record((ObjectType.character, 95), (ObjectType.twister, 5)), level: 4);
        var generator = track.BuildTrack();
        // The group is emptied after the track is built but before its first frame, since the
        // check runs at the generator's start and its exception comes out of Step.
        generator.objtwister = new Objects();
        var error = Assert.Throws<InvalidDataException>(() => track.Host.Step());
        Assert.Equal("Level 4: quota 2 (twister × 5) names a kind whose template group is empty.", error.Message);
    }
}
