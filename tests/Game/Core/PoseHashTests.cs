/*
 * Checks the hash that condenses the poses of a race into comparable numbers. Poses go in through
 * Add, EndFrame closes a frame and returns its hash, and Race and Frames build up across frames
 * until Reset. The tests fix exact values, show that small changes alter both hashes, and compare
 * AddFrame on a scene with the same poses added by hand.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Core;

public sealed class PoseHashTests
{
    private static readonly Quaternion Quarter = new(0f, 0.70710677f, 0f, 0.70710677f);

    [Fact]
    public void ValuesAreFnv1aOverThePoseBitsAndStayTheSameFromBuildToBuild()
    {
        // Worked out by hand from the bytes; a printed race hash is compared across builds and processes.
        var hash = new PoseHash();
        hash.Add(new Vector3(1.5f, 0f, -2.25f), Quaternion.Identity);
        hash.Add(new Vector3(-3f, 0.5f, 80f), Quarter);
        Assert.Equal(0x9b751ff7ced5b360UL, hash.EndFrame());
        // No pose is added between the two calls, yet the empty frame still has a hash and counts,
        // so Frames is 2.
        Assert.Equal(0x4d25767f9dce13f5UL, hash.EndFrame());
        Assert.Equal(0x3004f87285631387UL, hash.Race);
        Assert.Equal(2, hash.Frames);
        Assert.Equal("3004f87285631387", PoseHash.Format(hash.Race));

        hash.Reset();
        // After Reset the race hash must equal that of a new instance, so one hasher can serve
        // several races.
        Assert.Equal((0, new PoseHash().Race), (hash.Frames, hash.Race));
    }

    /// <summary>
    /// Each entry feeds a variant of the reference frame, which is zero with the identity followed
    /// by one with Quarter. Only the named aspect differs, so a failure points at what the hash
    /// ignores.
    /// </summary>
    public static TheoryData<string, Action<PoseHash>> Changes => new()
    {
        { "a sign bit of zero", h => { h.Add(new Vector3(-0f, 0f, 0f), Quaternion.Identity); h.Add(Vector3.One, Quarter); } },
        { "the last bit of a rotation", h => { h.Add(Vector3.Zero, Quaternion.Identity); h.Add(Vector3.One, new Quaternion(0f, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.70710677f) + 1), 0f, 0.70710677f)); } },
        { "the order of two objects", h => { h.Add(Vector3.One, Quarter); h.Add(Vector3.Zero, Quaternion.Identity); } },
        { "an object more", h => { h.Add(Vector3.Zero, Quaternion.Identity); h.Add(Vector3.One, Quarter); h.Add(Vector3.Zero, Quaternion.Identity); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeOfAPoseOrOfTheOrderChangesTheFrameAndTheRace(string change, Action<PoseHash> feed)
    {
        var reference = new PoseHash();
        reference.Add(Vector3.Zero, Quaternion.Identity);
        reference.Add(Vector3.One, Quarter);
        reference.EndFrame();
        var changed = new PoseHash();
        feed(changed);
        changed.EndFrame();
        Assert.True(reference.Frame != changed.Frame, change);
        Assert.True(reference.Race != changed.Race, change);
    }

    [Fact]
    public void ARaceFrameVisitsRunnersByIndexAndOnlyTheLiveObstacles()
    {
        using var host = new HeadlessHost();
        var runners = Enumerable.Range(0, 3).Select(i => new Player { index = i, PlayerObj = SceneObject.Create("Runner" + i) }).ToList();
        // Distinct positions make the visiting order visible in the hash.
        for (var i = 0; i < 3; i++) runners[i].PlayerObj!.Transform.Position = new Vector3(i, 0f, 10f * i);
        var pool = SceneObject.Create("Pool");
        var kept = SceneObject.Create("Stone", pool.Transform);
        kept.Transform.Position = new Vector3(2f, 0f, 30f);
        var pooled = SceneObject.Create("Stone", pool.Transform);
        pooled.Transform.Position = new Vector3(-2f, 0f, 40f);
        // The disabled stone stays a child of the pool, so the hash has to look at its enabled
        // state and not just at the parent.
        pooled.SetEnabled(false);

        var expected = new PoseHash();
        foreach (var runner in runners) expected.Add(runner.PlayerObj!);
        expected.Add(kept);
        expected.EndFrame();

        // The list order 2, 0, 1 differs from the index order used for the expected hash, so a
        // match shows that list order has no influence.
        var shuffled = new List<Player> { runners[2], runners[0], runners[1] };
        var hash = new PoseHash();
        Assert.Equal(expected.Frame, hash.AddFrame(shuffled, pool));

        pooled.SetEnabled(true);
        Assert.NotEqual(expected.Frame, hash.AddFrame(shuffled, pool));
        Assert.NotEqual(expected.Frame, hash.AddFrame(shuffled, null));
    }
}
