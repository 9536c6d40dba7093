/*
 * Feeds broken saved games to SavedGameFile: Read must answer with a SavedGameFormatException, and
 * TryLoad must return false, log the fault and move the file aside. Damaged turns the name of a
 * case into bytes by cutting the reference file Fresh, splicing a piece of it or building a stream
 * from nothing. Another test changes random bytes of Fresh, and the last starts from a readable
 * save whose level number is outside the table and runs a race to its result.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;
using static Dunerush.Tests.Game.Core.SavedGameVectors;

namespace Dunerush.Tests.Game.Core;

public sealed class DamagedSavedGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so this directory is made before the
    /// case and disposed after it.
    /// </summary>
    private readonly TempDataDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("empty", "it is empty")]
    [InlineData("cut:1", "not a readable MS-NRBF stream")]
    [InlineData("cut:17", "not a readable MS-NRBF stream")]
    [InlineData("cut:100", "not a readable MS-NRBF stream")]
    [InlineData("cut:512", "not a readable MS-NRBF stream")]
    [InlineData("cut:700", "not a readable MS-NRBF stream")]
    [InlineData("cut:1174", "not a readable MS-NRBF stream")]
    [InlineData("root class", "the root is of type \"Gane\", not \"Game\"")]
    [InlineData("root string", "the root is a BinaryObjectString record, not a Game")]
    [InlineData("member type", "member \"currentLevel\" of Game is Single, not a 32-bit integer")]
    [InlineData("level member type", "member \"isOpen\" of Level is Byte, not a boolean")]
    [InlineData("level member name", "a level has no member \"stars\"")]
    [InlineData("size past array", "the level list's _size 33 is more than the 32 slots of its _items")]
    [InlineData("negative size", "the level list's _size -1 is not between 0 and 10000")]
    [InlineData("absurd size", "the level list's _size 2147483647 is not between 0 and 10000")]
    [InlineData("too many levels", "the level list's _size 10001 is not between 0 and 10000")]
    [InlineData("level past size", "slot 25 of the level list's _items, past its _size 25, is not null")]
    [InlineData("absurd capacity", "has 100000000 elements, more than the 16384 allowed")]
    [InlineData("absurd text length", "not a readable MS-NRBF stream")]
    [InlineData("long name", "member \"playerName\" of Game is 5000 bytes long, more than the 4096 allowed")]
    [InlineData("huge file", "more than the 524288")]
    // Small records nested deep: under a megabyte, but the decoder took 24 MB to hold them.
    [InlineData("nested records", "more than the 524288")]
    [InlineData("garbage:1", "")]
    [InlineData("garbage:2", "")]
    [InlineData("garbage:3", "")]
    [InlineData("header then garbage", "")]
    public void ADamagedFileIsSetAsideWithOneLineAndStartUpGoesOnWithANewGame(string damage, string reason)
    {
        var bytes = Damaged(damage);
        // Read is tried on the bare bytes first, which ties the reason to the parser before any
        // file handling comes in.
        Assert.Contains(reason, Assert.Throws<SavedGameFormatException>(() => SavedGameFile.Read(bytes)).Reason);
        var path = SavedGameFile.PathFor(World.Services.Storage.Directory);
        File.WriteAllBytes(path, bytes);

        // Capturing must start before TryLoad, or its lines would be missed.
        using var log = Log.CaptureThread();
        Assert.False(SavedGameFile.TryLoad(out var game));

        Assert.Null(game);
        // Exactly two lines: the storage directory by itself, then the one line about the damage.
        Assert.Equal(2, log.All.Count);
        Assert.Equal(World.Services.Storage.Directory, log.All[0]);
        Assert.StartsWith($"Saved game {path} is unreadable (", log.All[1]);
        Assert.Contains(reason, log.All[1]);
        Assert.EndsWith($"); moved it to {path}.corrupt and started a new game.", log.All[1]);
        Assert.False(File.Exists(path));
        // The damaged file is moved with its bytes unchanged, so nothing the player had is lost.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));

        // What the race manager does next: a new game, saved at once, found by the next launch.
        SavedGameFile.Save(SavedGameFile.NewGame(26));
        // The save goes to the path just cleared, with the .corrupt file still beside it, and must
        // load as a normal game.
        Assert.True(SavedGameFile.TryLoad(out game));
        Assert.Equal(26, game!.LevelCollection.Count);
    }

    [Fact]
    public void NoMutationOfTheReferenceFileEscapesAsAnythingButAFormatError()
    {
        // The fixed seed makes a failing round come back on the next run.
        var random = new Random(1234);
        var fresh = Fresh;
        for (var round = 0; round < 3000; round++)
        {
            // Each round changes a copy, so damage doesn't pile up from one round to the next.
            var bytes = (byte[])fresh.Clone();
            // The upper bound is exclusive, so one to three bytes are set. A new value may equal
            // the old one, and some changes leave the file readable.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // Two endings pass: a game whose level count is within bounds, or a format error. Any
            // other exception, a failed assertion included, gets past the catch and fails the
            // test.
            try
            {
                var game = SavedGameFile.Read(bytes);
                Assert.InRange(game.LevelCollection.Count, 0, SavedGameFile.MaxLevels);
            }
            catch (SavedGameFormatException)
            {
            }
        }
    }

    /// <summary>
    /// 0 and 26 lie just outside levels 1 to 25. A new save lists 26 levels, so 26 fits the saved
    /// list but has no entry in the level table.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(26)]
    [InlineData(int.MaxValue)]
    public void ASavedLevelNumberOutsideTheLevelTablePlaysLevelOneAndTheRaceRuns(int saved)
    {
        // Opened before the run, since the line about the level is logged while the game starts.
        using var log = Log.CaptureThread();
        using var run = new GameRun(saved: game => game.currentLevel = saved);

        Assert.Equal(1, run.Manager.activeLevel);
        Assert.Single(log.All, $"The saved game's level {saved} is not one of the levels 1 to 25; playing level 1.");
        run.Play();
        run.RunToResult();
        // The race is run on level 1, so the save may stay at 1 or move on to 2, but the bad
        // number must not be written back.
        Assert.InRange(run.ReadSaved().currentLevel, 1, 2);
    }

    /// <summary>
    /// The reference file lists 26 levels in 32 slots, which gives the size cases their numbers: 33
    /// is past the slots, and 25 leaves the last level beyond the end. For the absurd capacity, the
    /// 6 nulls after the levels become 100,000,000 - 26, so that levels and nulls still add up to
    /// the claimed length. The long name's two length bytes hold seven bits each, low part first: 8
    /// + 39 × 128 = 5000.
    /// </summary>
    private static byte[] Damaged(string damage)
    {
        var fresh = Fresh;
        // "cut:17" gives the kind "cut" and the argument 17; a name with no colon is the kind
        // itself, with 0.
        var (kind, argument) = damage.Split(':') is [var k, var a] ? (k, int.Parse(a)) : (damage, 0);
        return kind switch
        {
            "empty" => [],
            "cut" => fresh[..argument],
            "root class" => Splice(fresh, GameClassName, "Game"u8.ToArray(), "Gane"u8.ToArray()),
            "root string" => [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 1, (byte)'x', 0x0B],
            // Single and Byte keep the value's size, so the rest of the stream still parses.
            "member type" => Splice(fresh, CurrentLevelType, [8], [11]),
            "level member type" => Splice(fresh, IsOpenType, [1], [2]),
            "level member name" => Splice(fresh, StarsName, "\u0005stars"u8.ToArray(), "\u0005starz"u8.ToArray()),
            "size past array" => Splice(fresh, ListSize, Int32(26), Int32(33)),
            "negative size" => Splice(fresh, ListSize, Int32(26), Int32(-1)),
            "absurd size" => Splice(fresh, ListSize, Int32(26), Int32(int.MaxValue)),
            "too many levels" => Splice(SavedGameFile.Write(SavedGameFile.Blank(SavedGameFile.MaxLevels)), ListSize, Int32(10_000), Int32(10_001)),
            "level past size" => Splice(fresh, ListSize, Int32(26), Int32(25)),
            // A well-formed null run makes the claim cheap to state; building the array would not be.
            "absurd capacity" => Splice(Splice(fresh, NullRun, [0x0D, 0x06], [0x0E, .. Int32(100_000_000 - 26)]), ArrayLength, Int32(32), Int32(100_000_000)),
            "absurd text length" => Splice(fresh, PlayerNameLength, [6], [0xFF, 0xFF, 0xFF, 0xFF, 0x07]),
            "long name" => Splice(fresh, PlayerNameLength, "\u0006Player"u8.ToArray(), [0x88, 0x27, .. Enumerable.Repeat((byte)'x', 5000)]),
            "trailing bytes" => [.. fresh, 0],
            "huge file" => new byte[SavedGameFile.MaxFileBytes + 1],
            "nested records" => Reliability.FuzzSavedGameTests.Nested(100_000),
            "garbage" => Garbage(argument, 64 << argument),
            "header then garbage" => [.. fresh[..17], .. Garbage(9, 400)],
            _ => throw new ArgumentException(damage),
        };
    }

    /// <summary>
    /// The seed fixes the bytes, so a case is the same on each run. Lengths double with the
    /// argument: garbage:1, 2 and 3 are 128, 256 and 512 bytes long.
    /// </summary>
    private static byte[] Garbage(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
