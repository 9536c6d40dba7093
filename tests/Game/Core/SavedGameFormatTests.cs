/*
 * Pins the binary format of the saved game, from exact bytes to limits. Fresh, taken from
 * SavedGameVectors, is a reference file that must be both read correctly and reproduced by Write.
 * Other tests send games through Write and Read and compare the fields, or edit the reference
 * bytes to imitate files from elsewhere. Fields and Switches turn objects into tuples so that
 * comparisons go by value.
 */
using System.Formats.Nrbf;
using Dunerush.Gameplay;
using static Dunerush.Tests.Game.Core.SavedGameVectors;

namespace Dunerush.Tests.Game.Core;

using Game = Dunerush.Gameplay.Game;

public sealed class SavedGameFormatTests
{
    [Fact]
    public void TheReferenceFileReadsAsAFreshGame()
    {
        var game = SavedGameFile.Read(Fresh);

        Assert.Equal((1, true, true, true, true, "Player"),
            (game.currentLevel, game.bgSound, game.sfxSound, game.vibration, game.isFirstOpen, game.playerName));
        Assert.Equal(26, game.LevelCollection.Count);
        // The file keeps the list's capacity as well as its count: a list grown by doubling from 4
        // reaches 32 on its way to 26 entries.
        Assert.Equal(32, game.LevelCollection.Capacity);
        // The list's internal change counter is stored too; 26 single additions leave it at 26.
        Assert.Equal(26, game.levelCollectionVersion);
        Assert.Equal((100, 0, true), Fields(game.LevelCollection[0]));
        Assert.All(game.LevelCollection.Skip(1), level => Assert.Equal((0, 0, false), Fields(level)));
    }

    [Fact]
    public void AFreshGameIsWrittenExactlyAsTheStandardSerializerWroteTheReference()
    {
        var written = SavedGameFile.Write(SavedGameFile.Blank(26));

        // Shows the name is really in the file, so the swap below has something to replace.
        Assert.Contains(SavedGameFile.LibraryName, System.Text.Encoding.UTF8.GetString(written));
        // The library's name is the one intended difference. It stands on its own and also within
        // the list type's name, so both are swapped before all bytes are compared.
        var asSample = ReplaceText(ReplaceText(written, SavedGameFile.LibraryName, SampleLibrary),
            ListType(SavedGameFile.LibraryName), ListType(SampleLibrary));
        Assert.Equal(Fresh, asSample);
    }

    [Fact]
    public void OurLibraryIsTheGameAssembly()
    {
        // This text goes into the files written, so a change of assembly name or version shows up
        // here.
        Assert.Equal("Dunerush.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", SavedGameFile.LibraryName);
        // The platform's own decoder reads the file, so the check does not lean on the reader that
        // belongs to the writer.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(SavedGameFile.Write(SavedGameFile.Blank(3))));
        Assert.Equal(SavedGameFile.LibraryName, root.TypeName.AssemblyName!.FullName);
    }

    [Fact]
    public void EveryFieldSurvivesAWriteAndARead()
    {
        // The values are chosen to expose mix-ups: a name beyond ASCII, a negative number, the
        // largest int, and a version of 41 that cannot be had by counting the three levels.
        var game = new Game
        {
            currentLevel = 7,
            bgSound = false,
            sfxSound = true,
            vibration = false,
            isFirstOpen = false,
            playerName = "Zoë ✓ \u202F名前",
            LevelCollection = [new() { xpPoint = 100, stars = 3, isOpen = true }, new() { xpPoint = 10, stars = 1, isOpen = true }, new() { xpPoint = -5, stars = int.MaxValue, isOpen = false }],
            levelCollectionVersion = 41,
        };

        var back = SavedGameFile.Read(SavedGameFile.Write(game));

        Assert.Equal((7, false, true, false, false, "Zoë ✓ \u202F名前"),
            (back.currentLevel, back.bgSound, back.sfxSound, back.vibration, back.isFirstOpen, back.playerName));
        Assert.Equal(game.LevelCollection.Select(Fields), back.LevelCollection.Select(Fields));
        Assert.Equal((game.LevelCollection.Capacity, 41), (back.LevelCollection.Capacity, back.levelCollectionVersion));
        // Each switch lands in its own member: flipping one changes only that one on the way back.
        game.sfxSound = false;
        // The switches began as false, true, false. Turning the second off gives three times
        // false, and turning the first on then changes the first alone.
        Assert.Equal((false, false, false), Switches(SavedGameFile.Read(SavedGameFile.Write(game))));
        game.bgSound = true;
        Assert.Equal((true, false, false), Switches(SavedGameFile.Read(SavedGameFile.Write(game))));
    }

    [Theory]
    [InlineData(26, 26)]
    [InlineData(26, 100)]
    [InlineData(0, 0)]
    [InlineData(0, 4)]
    [InlineData(1, 1)]
    [InlineData(300, 512)]
    public void AnyCapacityAndAnEmptyListRoundTrip(int count, int capacity)
    {
        // No case has a count above its capacity, so the additions never make the list grow and
        // the capacity stays as given: 300 levels in 512 leave 212 empty slots.
        var game = new Game { LevelCollection = new List<Level>(capacity) };
        for (var i = 0; i < count; i++) game.LevelCollection.Add(new Level { xpPoint = i, stars = i % 4, isOpen = i % 2 == 0 });

        var back = SavedGameFile.Read(SavedGameFile.Write(game));

        Assert.Equal(capacity, back.LevelCollection.Capacity);
        Assert.Equal(game.LevelCollection.Select(Fields), back.LevelCollection.Select(Fields));
    }

    [Fact]
    public void ANullNameRoundTripsAsNull()
    {
        // Null and the empty string are different values in the file, and neither may come back as
        // the other.
        var game = SavedGameFile.Blank(2);
        game.playerName = null;
        Assert.Null(SavedGameFile.Read(SavedGameFile.Write(game)).playerName);
        game.playerName = "";
        Assert.Equal("", SavedGameFile.Read(SavedGameFile.Write(game)).playerName);
    }

    [Fact]
    public void FilesFromAnotherLibraryAndWithAnotherCapacityLoad()
    {
        const string other = "Some.Other.Game, Version=3.2.1.0, Culture=neutral, PublicKeyToken=0123456789abcdef";
        // Both places that carry the library's name are changed, as a file written by another
        // program would have them. The reader must not insist on its own library.
        var renamed = ReplaceText(ReplaceText(Fresh, SampleLibrary, other), ListType(SampleLibrary), ListType(other));
        Assert.Equal(26, SavedGameFile.Read(renamed).LevelCollection.Count);

        // The same list with capacity 26: no null run at the end of the array.
        var exact = Splice(Splice(Fresh, NullRun, [0x0D, 0x06], []), ArrayLength, Int32(32), Int32(26));
        // The two splices belong together: 32 slots less 26 levels made six nulls, so dropping the
        // null run also needs the array length cut to 26.
        var game = SavedGameFile.Read(exact);
        Assert.Equal((26, 26), (game.LevelCollection.Count, game.LevelCollection.Capacity));
    }

    [Fact]
    public void TheLimitsLoadAndOneMoreIsNeitherWrittenNorRead()
    {
        var game = SavedGameFile.Blank(SavedGameFile.MaxLevels);
        // The limit counts bytes, not characters. This letter takes two bytes in UTF-8, so half as
        // many of them fill it, and the single "x" added later is one byte too many.
        game.playerName = new string('é', SavedGameFile.MaxTextBytes / 2);
        var back = SavedGameFile.Read(SavedGameFile.Write(game));
        Assert.Equal((SavedGameFile.MaxLevels, game.playerName), (back.LevelCollection.Count, back.playerName));

        game.playerName += "x";
        Assert.Throws<ArgumentException>(() => SavedGameFile.Write(game));
        // Back to a short name, so that the next refusal can only come from the extra level.
        game.playerName = "Player";
        game.LevelCollection.Add(new Level());
        Assert.Throws<ArgumentException>(() => SavedGameFile.Write(game));
        // Blank checks the level count itself and throws another exception type than Write.
        Assert.Throws<ArgumentOutOfRangeException>(() => SavedGameFile.Blank(SavedGameFile.MaxLevels + 1));
    }

    [Fact]
    public void AGameTheReaderWouldRefuseIsNotWritten()
    {
        // A hole in the list and a missing list must both be refused on writing, before a file
        // exists that could not be loaded again.
        var nullLevel = SavedGameFile.Blank(3);
        nullLevel.LevelCollection[1] = null!;
        Assert.Throws<ArgumentException>(() => SavedGameFile.Write(nullLevel));
        Assert.Throws<ArgumentException>(() => SavedGameFile.Write(new Game { LevelCollection = null! }));
    }

    private static (int, int, bool) Fields(Level level) => (level.xpPoint, level.stars, level.isOpen);

    private static (bool, bool, bool) Switches(Game game) => (game.bgSound, game.sfxSound, game.vibration);
}
