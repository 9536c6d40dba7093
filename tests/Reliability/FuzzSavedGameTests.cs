/*
 * Feeds damaged saved games to SavedGameFile.TryLoad and checks both ways it may end. The main
 * test takes valid files from ValidFiles, maps their records and fields with FuzzNrbfLayout, and
 * lets Damage alter a copy, which is written to the save path and loaded through FuzzRun.Case.
 * CheckLoaded or CheckSetAside then inspects the result, the log and the files left in the folder.
 * A second test uses hand-made extremes: the largest permitted game and very deep object nesting.
 * Broken expectations are gathered in the FuzzRun and fail the test only when Report is called at
 * the end.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Platform.Serialization;
using Dunerush.Tests.Game.Core;
using Dunerush.Tests.Support;
using Xunit.Abstractions;
using static Dunerush.Tests.Reliability.FuzzNrbfLayout;

namespace Dunerush.Tests.Reliability;

using Game = Dunerush.Gameplay.Game;

public sealed class FuzzSavedGameTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the two tests never write to the same folder.
    /// </summary>
    private readonly string folder = FuzzRun.NewFolder();

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Values for four-byte fields in "count or id". The damage may shift the chosen one by one, so
    /// 100,000,000 can also become 99,999,999 or 100,000,001.
    /// </summary>
    private static readonly int[] Extremes = [-1, int.MinValue, int.MaxValue, 0, 1, 0x10000, 100_000_000, 1 << 30];

    /// <summary>
    /// The order matters: the main test cycles through the list by index, and "several" draws its
    /// structural change from indexes 4 to 9. A new entry needs a case in Damage, since an unknown
    /// name falls to the default branch.
    /// </summary>
    private static readonly string[] Damages =
        ["bit flips", "byte writes", "truncation", "cut at a record", "count or id", "length prefix", "type byte",
         "records swapped", "record duplicated", "record dropped", "bytes inserted", "several"];

    [Fact]
    public void DamagedSavedGamesEitherLoadOrAreSetAsideAndNoneEscapesHangsOrOverAllocates()
    {
        // Made outside the guarded body because Report reads it on the test's own thread, after
        // Guarded has seen the worker finish.
        var run = new FuzzRun("saved game");
        FuzzRun.Guarded(() =>
        {
            // The fixed seed makes a failing case repeatable. One generator serves the whole run,
            // so adding a seed file or an extra draw changes the cases that come after it.
            var random = new Random(13);
            using var world = TempDataDirectory.WorldOn(folder);
            var path = SavedGameFile.PathFor(World.Services.Storage.Directory);
            foreach (var (seedName, valid) in ValidFiles())
            {
                var layout = FuzzNrbfLayout.Of(valid);
                // Eleven seed files times 1,000 make 11,000 cases, above the 10,000 that Report
                // demands. With twelve kinds of damage, the first four get 84 turns per seed file
                // and the rest 83.
                for (var i = 0; i < 1000; i++)
                {
                    var damage = Damages[i % Damages.Length];
                    var bytes = Damage(damage, valid, layout, random);
                    File.WriteAllBytes(path, bytes);
                    using var log = Log.CaptureThread();
                    Game? game = null;
                    // Assertions thrown by the check are caught inside Case and kept as faults, so
                    // one bad case does not end the run. The name carries the seed file, the index
                    // and the damage, which is enough to find the case again.
                    run.Case(damage, $"{seedName} #{i} ({damage})", () => SavedGameFile.TryLoad(out game), loaded =>
                    {
                        if (loaded) CheckLoaded(game!, log, path);
                        else CheckSetAside(game, log, path, bytes);
                    });
                    // Clears the copy a refused case leaves, so that the next case starts without
                    // it. After a loaded case there may be none, and File.Delete accepts a missing
                    // file.
                    File.Delete(path + SavedGameFile.CorruptSuffix);
                }
            }
        }, TimeSpan.FromSeconds(120));
        run.Report(output, atLeast: 10_000);
    }

    [Fact]
    public void TheBiggestGameLoadsAndObjectsNestedDeepAreSetAsideWithinTheBounds()
    {
        var run = new FuzzRun("biggest and deeply nested saved games");
        using var world = TempDataDirectory.WorldOn(folder);
        var path = SavedGameFile.PathFor(folder);
        // Levels, list capacity and name are all put at their limits together, so this load must
        // succeed and still allocate no more than FuzzRun.MaxBytes (16 MiB). Each 'x' is one byte
        // in UTF-8, so the name is exactly MaxTextBytes long.
        var biggest = SavedGameFile.Blank(SavedGameFile.MaxLevels);
        biggest.LevelCollection.Capacity = SavedGameFile.MaxCapacity;
        biggest.playerName = new string('x', SavedGameFile.MaxTextBytes);
        foreach (var (name, bytes) in new[] { ("the biggest game", SavedGameFile.Write(biggest)), ("nested 1,000 deep", Nested(1_000)), ("nested 55,000 deep", Nested(55_000)), ("nested 100,000 deep", Nested(100_000)) })
        {
            File.WriteAllBytes(path, bytes);
            using var log = Log.CaptureThread();
            Game? game = null;
            run.Case(name, $"{name} ({bytes.Length:N0} bytes)", () => SavedGameFile.TryLoad(out game), loaded =>
            {
                // The outcome is fixed here, unlike in the random test: the biggest game must load
                // and the three nested ones must be refused.
                Assert.Equal(name == "the biggest game", loaded);
                if (loaded) CheckLoaded(game!, log, path);
                else CheckSetAside(game, log, path, bytes);
            });
            File.Delete(path + SavedGameFile.CorruptSuffix);
        }
        run.Report(output, atLeast: 4);
    }

    // A game whose first member holds an object that holds an object, and so on, each a record of its own.
    internal static byte[] Nested(int depth)
    {
        // Ids 1 and 2 go to the game and the library, so the boxes run from 3 to depth + 2. For a
        // depth of 1,000 that is ids 3 to 1002: one record with the full layout and 999 that refer
        // back to it by id 3. The null closes the innermost box.
        using var buffer = new MemoryStream();
        using (var writer = new NrbfWriter(buffer))
        {
            writer.WriteHeader(1);
            writer.WriteLibrary(2, SavedGameFile.LibraryName);
            writer.WriteClassWithMembersAndTypes(1, new NrbfClassLayout("Game", ("currentLevel", NrbfMemberType.Object)), 2);
            writer.WriteClassWithMembersAndTypes(3, new NrbfClassLayout("Box", ("inner", NrbfMemberType.Object)), 2);
            for (var id = 4; id < depth + 3; id++) writer.WriteClassWithId(id, 3);
            writer.WriteNull();
            writer.WriteMessageEnd();
        }
        return buffer.ToArray();
    }

    // What start-up does with a loaded record must work on it: the level list made complete, the level played in range.
    private static void CheckLoaded(Game game, LogCapture log, string path)
    {
        // Bytes after the end of the graph are ignored with a line of their own.
        Assert.Equal([World.Services.Storage.Directory], log.All.Where(l => !(l.StartsWith($"Saved game {path} has ") && l.EndsWith(" bytes after the end of its data; they are ignored."))));
        Assert.True(File.Exists(path), "the file is gone");
        Assert.NotNull(game.LevelCollection);
        Assert.InRange(game.LevelCollection.Count, 0, SavedGameFile.MaxLevels);
        Assert.DoesNotContain(null, game.LevelCollection);
        // Fitting to 26 levels must leave a current level from 1 to 25 and at least 26 entries,
        // whatever values the damaged file carried in. The capture of its own is for what the
        // fitting logs.
        using (Log.CaptureThread()) SavedGameFile.FitToLevelTable(game, 26);
        Assert.InRange(game.currentLevel, 1, 25);
        Assert.InRange(game.LevelCollection.Count, 26, SavedGameFile.MaxLevels);
    }

    private static void CheckSetAside(Game? game, LogCapture log, string path, byte[] bytes)
    {
        // A refusal must hand out no game, log one line after the first, and move the file rather
        // than copy it. The bytes set aside must equal the damaged input, so nothing may rewrite
        // them on the way.
        Assert.Null(game);
        Assert.Equal(2, log.All.Count);
        Assert.StartsWith($"Saved game {path} is unreadable (", log.All[1]);
        Assert.EndsWith($"moved it to {path}{SavedGameFile.CorruptSuffix} and started a new game.", log.All[1]);
        Assert.False(File.Exists(path), "the bad file is still in place");
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path + SavedGameFile.CorruptSuffix)), "the copy set aside differs");
    }

    /// <summary>The reference file and games our writer makes with varied levels, values and names.</summary>
    private static IEnumerable<(string, byte[])> ValidFiles()
    {
        yield return ("reference", SavedGameVectors.Fresh);
        yield return ("fresh", SavedGameFile.Write(SavedGameFile.Blank(26)));
        yield return ("no levels", SavedGameFile.Write(SavedGameFile.Blank(0)));
        yield return ("one level, no name", SavedGameFile.Write(Made(1, null, g => g.bgSound = false)));
        yield return ("empty name", SavedGameFile.Write(Made(26, "", g => g.currentLevel = 25)));
        // 'é' takes two bytes in UTF-8, so half as many characters reach the limit, which counts
        // bytes and not characters.
        yield return ("long name", SavedGameFile.Write(Made(26, new string('é', SavedGameFile.MaxTextBytes / 2), null)));
        yield return ("mixed script name", SavedGameFile.Write(Made(26, "Zoë \u05D3\u05D5\u05DF 🏁\u0007\t", g => g.isFirstOpen = false)));
        yield return ("played", SavedGameFile.Write(Made(26, "Sam", Played)));
        yield return ("exact capacity", SavedGameFile.Write(Made(40, "Ana", g => g.LevelCollection.Capacity = g.LevelCollection.Count)));
        yield return ("300 levels", SavedGameFile.Write(Made(300, "Many", Played)));
        // Three levels in a capacity of 600 leave 597 empty slots, more than a one-byte count of
        // nulls can express.
        yield return ("capacity past 256 nulls", SavedGameFile.Write(Made(3, "Few", g => g.LevelCollection.Capacity = 600)));
    }

    private static Game Made(int levels, string? name, Action<Game>? shape)
    {
        var game = SavedGameFile.Blank(levels);
        game.playerName = name;
        shape?.Invoke(game);
        return game;
    }

    private static void Played(Game game)
    {
        // Seeded by the level count, so the same game gives the same file in each run.
        var random = new Random(game.LevelCollection.Count);
        foreach (var level in game.LevelCollection)
            (level.xpPoint, level.stars, level.isOpen) = (random.Next(2) * 100, random.Next(4), random.Next(2) == 0);
        game.currentLevel = 7;
        game.levelCollectionVersion = 12_345;
        (game.sfxSound, game.vibration) = (false, false);
    }

    private static byte[] Damage(string damage, byte[] valid, FuzzNrbfLayout layout, Random random)
    {
        // Works on a copy because the valid bytes and the layout's offsets are reused for all the
        // cases of a seed file.
        var bytes = (byte[])valid.Clone();
        switch (damage)
        {
            case "bit flips":
                for (var n = random.Next(1, 5); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case "byte writes":
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case "truncation":
                // The length drawn is below the full one, so at least one byte is lost, and an
                // empty file is possible.
                return bytes[..random.Next(bytes.Length)];
            case "cut at a record":
                return bytes[..Pick(layout.Records, random).Start];
            case "count or id":
                {
                    var field = Pick(layout.Fields.Where(f => f.Kind is FieldKind.Count or FieldKind.Id or FieldKind.Value).ToList(), random);
                    // One-byte fields get an edge value or a random byte. Others are overwritten
                    // as four bytes, and the added product is zero in two of three draws,
                    // otherwise one up or down.
                    if (field.Width == 1) bytes[field.Offset] = (byte)Pick([0, 1, 255, random.Next(256)], random);
                    else BitConverter.TryWriteBytes(bytes.AsSpan(field.Offset, 4), Pick(Extremes, random) + random.Next(-1, 2) * random.Next(2));
                    return bytes;
                }
            case "length prefix":
                {
                    var field = Pick(layout.Fields.Where(f => f.Kind == FieldKind.Length).ToList(), random);
                    var old = Length(valid, field.Offset);
                    // The text itself stays as it was, so a changed prefix disagrees with it. An
                    // old length of 0 is kept at 0, because subtracting one from an unsigned zero
                    // would wrap. Five 0xFF bytes all carry the continuation bit, so that number
                    // does not end within its five bytes.
                    byte[] prefix = random.Next(6) switch
                    {
                        0 => LengthPrefix(0),
                        1 => LengthPrefix(old + 1),
                        2 => LengthPrefix(old == 0 ? 0 : old - 1),
                        3 => LengthPrefix(int.MaxValue),
                        4 => [0xFF, 0xFF, 0xFF, 0xFF, 0xFF],
                        _ => LengthPrefix((uint)random.Next(1 << 21)),
                    };
                    // Spliced rather than overwritten, since the new prefix may differ in width:
                    // 127 fits in one byte, 128 needs two.
                    return [.. bytes[..field.Offset], .. prefix, .. bytes[(field.Offset + field.Width)..]];
                }
            case "type byte":
                {
                    var field = Pick(layout.Fields.Where(f => f.Kind == FieldKind.TypeByte && f.Width == 1).ToList(), random);
                    bytes[field.Offset] = random.Next(3) == 0 ? (byte)(bytes[field.Offset] + 1) : (byte)random.Next(40);
                    return bytes;
                }
            case "records swapped":
                {
                    var a = Pick(layout.Records, random);
                    // Records that overlap the first cannot be exchanged with it. If none lies
                    // apart, the file stays valid and is expected to load.
                    var apart = layout.Records.Where(r => r.End <= a.Start || r.Start >= a.End).ToList();
                    if (apart.Count == 0) return bytes;
                    var b = Pick(apart, random);
                    var (first, second) = a.Start < b.Start ? (a, b) : (b, a);
                    // With records at 10..20 and 30..45 the result is 0..10, 30..45, 20..30,
                    // 10..20, then the rest from 45. The total length does not change.
                    return [.. bytes[..first.Start], .. bytes[second.Start..second.End], .. bytes[first.End..second.Start],
                        .. bytes[first.Start..first.End], .. bytes[second.End..]];
                }
            case "record duplicated":
                {
                    var record = Pick(layout.Records, random);
                    var at = Pick(layout.Records, random).Start;
                    return [.. bytes[..at], .. bytes[record.Start..record.End], .. bytes[at..]];
                }
            case "record dropped":
                {
                    var record = Pick(layout.Records, random);
                    return [.. bytes[..record.Start], .. bytes[record.End..]];
                }
            case "bytes inserted":
                {
                    // The upper bound allows insertion at the very end, which yields the trailing
                    // bytes that CheckLoaded accepts a log line for.
                    var at = random.Next(bytes.Length + 1);
                    var insert = new byte[random.Next(1, 9)];
                    random.NextBytes(insert);
                    return [.. bytes[..at], .. insert, .. bytes[at..]];
                }
            default:
                {
                    // A structural change, then a few flips on top of it.
                    var structural = Damages[random.Next(4, 10)];
                    // The structural change must come first, because the layout describes only the
                    // valid bytes. Indexes 4 to 9 leave out "several", so the call recurses just
                    // once. A change may leave no bytes at all, hence the length test in the loop.
                    var changed = Damage(structural, valid, layout, random);
                    for (var n = random.Next(1, 3); n > 0 && changed.Length > 0; n--) changed[random.Next(changed.Length)] ^= (byte)(1 << random.Next(8));
                    return changed;
                }
        }
    }

    /// <summary>
    /// Decodes seven bits per byte, lowest first, until a byte has its high bit clear: 0x80 0x01
    /// gives 0 + (1 &lt;&lt; 7) = 128. It has no bound of its own, so it is called only on the
    /// undamaged file.
    /// </summary>
    private static uint Length(byte[] bytes, int offset)
    {
        uint value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = bytes[offset++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }

    /// <summary>
    /// Needs a non-empty list: for a count of 0 the index drawn is 0 and the access throws.
    /// </summary>
    private static T Pick<T>(IReadOnlyList<T> items, Random random) => items[random.Next(items.Count)];
}
