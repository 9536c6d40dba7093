using System.Formats.Nrbf;
using Dunerush.Platform;
using Dunerush.Platform.Serialization;

namespace Dunerush.Gameplay;

/// <summary>
/// The saved-game file "Dunerush.gd": one MS-NRBF graph rooted at a <see cref="Game"/>, laid out as a
/// standard .NET serializer lays out the same classes, so either side reads the other's files.
/// </summary>
public static class SavedGameFile
{
    public const string FileName = "Dunerush.gd";
    public const string CorruptSuffix = Storage.AsideSuffix;

    /// <summary>Logged when there is no saved game yet; the separators are U+202F narrow no-break spaces.</summary>
    public const string MissingLine = "file\u202FNot\u202Fexist";

    public const int MaxLevels = 10_000;
    public const int MaxTextBytes = 4096;

    /// <summary>The capacity a list reaches while it grows to the most levels we accept.</summary>
    public const int MaxCapacity = 16_384;

    /// <summary>
    /// Twice the size of a file with the most levels, slots and the longest name (about 230 KB). The
    /// decoder holds some 26 bytes of records per byte read, so this also bounds the memory a file takes.
    /// </summary>
    public const int MaxFileBytes = 512 << 10;

    private const string ListType = "System.Collections.Generic.List`1[Level]";

    [ProcessWide("The saved game's class layouts are fixed by the file format; made once, never written.")]
    private static readonly NrbfClassLayout levelLayout = new("Level",
        ("xpPoint", NrbfMemberType.Primitive(NrbfPrimitiveType.Int32)),
        ("stars", NrbfMemberType.Primitive(NrbfPrimitiveType.Int32)),
        ("isOpen", NrbfMemberType.Primitive(NrbfPrimitiveType.Boolean)));

    /// <summary>The library recorded with the classes: the game assembly, as a standard serializer names it.</summary>
    public static string LibraryName { get; } = typeof(Game).Assembly.FullName!;

    private const string GameType = "Game";
    private static readonly string listTypeWithLibrary = $"System.Collections.Generic.List`1[[Level, {LibraryName}]]";

    // Ids are handed out in the order a standard serializer meets the objects.
    private const int GameId = 1, LibraryId = 2, ListId = 3;

    [ProcessWide("The saved game's class layouts are fixed by the file format; made once, never written.")]
    private static readonly NrbfClassLayout gameLayout = new(GameType,
        ("currentLevel", NrbfMemberType.Primitive(NrbfPrimitiveType.Int32)),
        ("LevelCollection", NrbfMemberType.SystemClass(listTypeWithLibrary)),
        ("bgSound", NrbfMemberType.Primitive(NrbfPrimitiveType.Boolean)),
        ("sfxSound", NrbfMemberType.Primitive(NrbfPrimitiveType.Boolean)),
        ("vibration", NrbfMemberType.Primitive(NrbfPrimitiveType.Boolean)),
        ("isFirstOpen", NrbfMemberType.Primitive(NrbfPrimitiveType.Boolean)),
        ("playerName", NrbfMemberType.String));

    [ProcessWide("The saved game's class layouts are fixed by the file format; made once, never written.")]
    private static readonly NrbfClassLayout listLayout = new(listTypeWithLibrary,
        ("_items", NrbfMemberType.Class("Level[]", LibraryId)),
        ("_size", NrbfMemberType.Primitive(NrbfPrimitiveType.Int32)),
        ("_version", NrbfMemberType.Primitive(NrbfPrimitiveType.Int32)));

    // Every race result saves, so the file is encoded into one buffer kept between saves.
    // Worlds on other threads save through it too, one at a time under its lock.
    [ProcessWide("The writer's buffer, reused under its lock so a save allocates nothing.")]
    private static readonly MemoryStream kept = new();
    [ProcessWide("The writer over the reused buffer, used only under the buffer's lock.")]
    private static readonly NrbfWriter keptWriter = new(kept);

    private static string? savedDirectory
    {
        get => GameWorld.Current.SavedDirectory;
        set => GameWorld.Current.SavedDirectory = value;
    }

    private static string savedPath
    {
        get => GameWorld.Current.SavedPath;
        set => GameWorld.Current.SavedPath = value;
    }

    // A saved game that was there but could not be read at start-up: this run never writes over it.
    private static string? heldBack
    {
        get => GameWorld.Current.HeldBackSave;
        set => GameWorld.Current.HeldBackSave = value;
    }

    /// <summary>The file's path: the directory and "/Dunerush.gd", joined as plain text.</summary>
    public static string PathFor(string dataDirectory) => dataDirectory + "/" + FileName;

    /// <summary>A new game with <paramref name="levelCount"/> levels, only the first open; it becomes <see cref="Game.current"/>.</summary>
    public static Game NewGame(int levelCount)
    {
        var game = Blank(levelCount);
        Game.current = game;
        return game;
    }

    /// <summary>The record <see cref="NewGame"/> makes, left out of the running game's <see cref="Game.current"/>: for tools and tests that only write or read one.</summary>
    public static Game Blank(int levelCount)
    {
        var game = new Game();
        ExtendLevels(game, levelCount);
        return game;
    }

    /// <summary>
    /// Appends the levels a new game would have at the missing positions until the list holds
    /// <paramref name="levelCount"/>; a longer list is left as it is.
    /// </summary>
    public static void ExtendLevels(Game game, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(levelCount, MaxLevels);
        var levels = game.LevelCollection ?? throw new ArgumentException("The game has no level list.", nameof(game));
        while (levels.Count < levelCount)
        {
            var first = levels.Count == 0;
            levels.Add(new Level { xpPoint = first ? 100 : 0, stars = 0, isOpen = first });
            game.levelCollectionVersion++;
        }
    }

    /// <summary>
    /// Fits a loaded game to the level table of <paramref name="levelCount"/> levels: a short level
    /// list is extended (<see cref="ExtendLevels"/>), and a level to play next that the table does not
    /// have (1 to <paramref name="levelCount"/> − 1) becomes level 1, with one log line, as the game
    /// wraps to 1 after the last level.
    /// </summary>
    public static void FitToLevelTable(Game game, int levelCount)
    {
        ExtendLevels(game, levelCount);
        if (levelCount < 2 || game.currentLevel is >= 1 && game.currentLevel < levelCount) return;
        World.Services.Log.Write($"The saved game's level {game.currentLevel} is not one of the levels 1 to {levelCount - 1}; playing level 1.");
        game.currentLevel = 1;
    }

    /// <summary>
    /// Start-up load. True: the file was read and <paramref name="game"/> holds it. False, with
    /// <paramref name="game"/> null: there is no usable saved game. Either there is none yet (logged as
    /// <see cref="MissingLine"/>); or its content is damaged, which is logged in one line and moved
    /// aside ("Dunerush.gd.corrupt", then ".corrupt.1", ...); or it cannot be read now (permissions, a
    /// lock), which is logged and leaves the file where it is, never written over in this run. On
    /// false the caller makes a new game and saves it at once, as on a first launch.
    /// </summary>
    public static bool TryLoad(out Game? game)
    {
        game = null;
        var directory = World.Services.Storage.Directory;
        World.Services.Log.Write(directory);
        var path = PathFor(directory);
        heldBack = null;
        var read = Storage.ReadBounded(path, MaxFileBytes);
        string reason;
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                World.Services.Log.Write(MissingLine);
                return false;
            case ReadOutcome.CannotRead:
                heldBack = path;
                World.Services.Log.Error($"Saved game {path} cannot be read now ({read.Reason}); it is left as it is, and this run plays a new game in memory that is never saved over it.");
                return false;
            case ReadOutcome.Read:
                try
                {
                    game = Read(read.Bytes!, out var extra);
                    if (extra > 0) World.Services.Log.Write($"Saved game {path} has {extra} bytes after the end of its data; they are ignored.");
                    return true;
                }
                catch (SavedGameFormatException e)
                {
                    reason = e.Reason;
                }
                break;
            default:
                reason = read.Reason;
                break;
        }
        SetAside(path, reason);
        return false;
    }

    /// <summary>
    /// Writes the game over the file, atomically, so a failed write leaves the old file whole. A write
    /// that fails (full disk, read-only or missing folder) is logged and answered with false, never
    /// thrown: the game plays on with <paramref name="game"/> in memory and the next save tries again.
    /// </summary>
    public static bool Save(Game game)
    {
        lock (kept)
        {
            var bytes = Encode(game);
            var storage = World.Services.Storage;
            var directory = storage.Directory;
            if (!ReferenceEquals(directory, savedDirectory))
            {
                savedPath = PathFor(directory);
                savedDirectory = directory;
            }
            // Until the player's real file can be read at a later start, it is theirs: nothing replaces it.
            if (heldBack is not null && heldBack == savedPath && File.Exists(savedPath)) return false;
            return storage.TryWriteAtomic(savedPath, bytes);
        }
    }

    /// <summary>The file's bytes for <paramref name="game"/>.</summary>
    /// <exception cref="ArgumentException">The game holds what the reader would refuse (no list, a null level, too many levels, too long a name).</exception>
    public static byte[] Write(Game game)
    {
        lock (kept) return Encode(game).ToArray();
    }

    // The bytes stay in the kept buffer until the next encode; callers hold its lock.
    private static ReadOnlySpan<byte> Encode(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var levels = game.LevelCollection ?? throw new ArgumentException("The game has no level list.", nameof(game));
        // Never write a file that the next start-up would set aside.
        if (levels.Count > MaxLevels) throw new ArgumentException($"{levels.Count} levels is more than the {MaxLevels} a saved game holds.", nameof(game));
        if (levels.Capacity > MaxCapacity) throw new ArgumentException($"A level list of capacity {levels.Capacity} is more than the {MaxCapacity} a saved game holds.", nameof(game));
        if (levels.Contains(null!)) throw new ArgumentException("The level list holds a null level.", nameof(game));
        if (game.playerName is { } name && System.Text.Encoding.UTF8.GetByteCount(name) > MaxTextBytes)
            throw new ArgumentException($"The player's name is longer than the {MaxTextBytes} bytes a saved game holds.", nameof(game));

        kept.SetLength(0);
        var writer = keptWriter;
        writer.Reset();
        var nextId = ListId + 1;

        writer.WriteHeader(GameId);
        writer.WriteLibrary(LibraryId, LibraryName);
        writer.WriteClassWithMembersAndTypes(GameId, gameLayout, LibraryId);
        writer.WriteInt32(game.currentLevel);
        writer.WriteMemberReference(ListId);
        writer.WriteBoolean(game.bgSound);
        writer.WriteBoolean(game.sfxSound);
        writer.WriteBoolean(game.vibration);
        writer.WriteBoolean(game.isFirstOpen);
        if (game.playerName is null) writer.WriteNull();
        else writer.WriteObjectString(nextId++, game.playerName);

        var arrayId = nextId++;
        writer.WriteSystemClassWithMembersAndTypes(ListId, listLayout);
        writer.WriteMemberReference(arrayId);
        writer.WriteInt32(levels.Count);
        writer.WriteInt32(game.levelCollectionVersion);

        var firstLevelId = nextId;
        writer.WriteSingleArray(arrayId, levels.Capacity, NrbfMemberType.Class("Level", LibraryId));
        for (var i = 0; i < levels.Count; i++) writer.WriteMemberReference(firstLevelId + i);
        if (levels.Capacity > levels.Count) writer.WriteNulls(levels.Capacity - levels.Count);

        for (var i = 0; i < levels.Count; i++)
        {
            if (i == 0) writer.WriteClassWithMembersAndTypes(firstLevelId, levelLayout, LibraryId);
            else writer.WriteClassWithId(firstLevelId + i, firstLevelId);
            writer.WriteInt32(levels[i].xpPoint);
            writer.WriteInt32(levels[i].stars);
            writer.WriteBoolean(levels[i].isOpen);
        }
        writer.WriteMessageEnd();
        return kept.GetBuffer().AsSpan(0, (int)kept.Length);
    }

    /// <summary>Reads a saved game, whatever library its classes were recorded with and whatever its list's capacity.</summary>
    /// <exception cref="SavedGameFormatException">The bytes are not exactly a saved-game graph.</exception>
    public static Game Read(byte[] bytes) => Read(bytes, out _);

    /// <summary>
    /// <see cref="Read(byte[])"/>, with the count of bytes after the end of the graph, which are
    /// ignored as the standard serializer ignores them.
    /// </summary>
    public static Game Read(byte[] bytes, out long extra)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var record = NrbfRead.Root(NrbfRead.Decode(bytes, MaxFileBytes, out extra), "Game");
            NrbfRead.Members(record, "Game", "currentLevel", "LevelCollection", "bgSound", "sfxSound", "vibration", "isFirstOpen", "playerName");
            var game = new Game
            {
                currentLevel = NrbfRead.Int32(record, "currentLevel"),
                bgSound = NrbfRead.Boolean(record, "bgSound"),
                sfxSound = NrbfRead.Boolean(record, "sfxSound"),
                vibration = NrbfRead.Boolean(record, "vibration"),
                isFirstOpen = NrbfRead.Boolean(record, "isFirstOpen"),
                playerName = NrbfRead.StringOrNull(record, "playerName", MaxTextBytes),
            };

            var list = NrbfRead.Class(record, "LevelCollection", ListType);
            NrbfRead.Members(list, "the level list", "_items", "_size", "_version");
            var size = NrbfRead.Int32(list, "_size");
            if (size < 0 || size > MaxLevels) throw new NrbfFormatException($"the level list's _size {size} is not between 0 and {MaxLevels}");
            game.levelCollectionVersion = NrbfRead.Int32(list, "_version");
            var items = NrbfRead.RecordArray(list, "_items", "Level[]", MaxCapacity);
            if (size > items.Length) throw new NrbfFormatException($"the level list's _size {size} is more than the {items.Length} slots of its _items");

            game.LevelCollection = new List<Level>(items.Length);
            for (var i = 0; i < size; i++)
                game.LevelCollection.Add(ReadLevel(NrbfRead.Element(items[i], "Level", $"level {i}")));
            for (var i = size; i < items.Length; i++)
                if (items[i] is not null) throw new NrbfFormatException($"slot {i} of the level list's _items, past its _size {size}, is not null");
            return game;
        }
        catch (NrbfFormatException e)
        {
            throw new SavedGameFormatException(e.Message, e);
        }
    }

    private static Level ReadLevel(ClassRecord record)
    {
        NrbfRead.Members(record, "a level", "xpPoint", "stars", "isOpen");
        return new Level
        {
            xpPoint = NrbfRead.Int32(record, "xpPoint"),
            stars = NrbfRead.Int32(record, "stars"),
            isOpen = NrbfRead.Boolean(record, "isOpen"),
        };
    }

    // The bad file is kept beside the new one for whoever wants to look at it, and named in one log line.
    private static void SetAside(string path, string reason)
    {
        var aside = Storage.TrySetAside(path, out var why);
        World.Services.Log.Error(aside is not null
            ? $"Saved game {path} is unreadable ({reason}); moved it to {aside} and started a new game."
            : $"Saved game {path} is unreadable ({reason}) and could not be moved aside ({why}); started a new game.");
    }
}
