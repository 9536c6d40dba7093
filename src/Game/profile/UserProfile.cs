using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The player's profile: wallet, level counter, powers and wardrobe, kept in one enciphered XML
/// document in the data directory. Every change edits that document and rewrites the whole file.
/// </summary>
public class UserProfile : Singleton<UserProfile>
{
    public static event Action<int>? OnCoinsUpdated
    {
        add => GameWorld.Current.CoinsUpdated += value;
        remove => GameWorld.Current.CoinsUpdated -= value;
    }

    public static event Action<string>? OnPowerCountUpdated
    {
        add => GameWorld.Current.PowerCountUpdated += value;
        remove => GameWorld.Current.PowerCountUpdated -= value;
    }

    public static event Action<string>? OnUserLevelUpdated
    {
        add => GameWorld.Current.UserLevelUpdated += value;
        remove => GameWorld.Current.UserLevelUpdated -= value;
    }

    // The profile's statics are the world's: a new world starts with none loaded.
    private static int _UserCurrentLevel
    {
        get => GameWorld.Current.UserCurrentLevel;
        set => GameWorld.Current.UserCurrentLevel = value;
    }

    private static int _CoinBalance
    {
        get => GameWorld.Current.CoinBalance;
        set => GameWorld.Current.CoinBalance = value;
    }

    private static List<PowerData> _PowerDetails
    {
        get => GameWorld.Current.PowerDetails;
        set => GameWorld.Current.PowerDetails = value;
    }

    private static List<LevelData> _LevelDetails
    {
        get => GameWorld.Current.LevelDetails;
        set => GameWorld.Current.LevelDetails = value;
    }

    public XDocument? xdoc_userData;
    public XDocument? xdoc_LevelData;

    // The document in memory is the one the file held at start, or the default written there at
    // once: only then is its balance the player's, for the preferences to mirror.
    private bool documentStored;

    [ProcessWide("The profile file's name, a static field the game's design fixes; the same for every world.")]
    public static string userDataXMLName = "UserData.xml";
    [ProcessWide("The level data file's name, a static field the game's design fixes; the same for every world.")]
    public static string LevelDataXMLName = "LevelData.xml";

    public List<CharacterTextures> CharacterTexturesList = new();
    public List<string> ListOfRandomNames = new();
    public string? PlayerName;
    public int NetID;
    public int DressID;
    public int AnimationID;
    public int CharacterID;
    public bool IsGameStart;
    public bool IsTutorialOn;
    public List<int> ShowStoreInfoLevels = new();

    public const string TotalCoinsKey = "TotalCoins";
    public const string PlayerNameKey = "PlayerName";
    public const string DefaultResource = "DataFiles/UserData";

    /// <summary>
    /// Hundreds of times the profile the game writes; a bigger file is refused unread, since parsing
    /// takes some ten times a file's size in memory.
    /// </summary>
    public const int MaxFileBytes = 256 << 10;

    static UserProfile()
    {
        Resources.Register(typeof(UserProfile).Assembly);
    }

    /// <summary>The profile's statics as a new world has them (a test loads profile after profile in one world).</summary>
    internal static void ResetForNewRun()
    {
        var state = GameWorld.Current;
        state.CoinsUpdated = null;
        state.PowerCountUpdated = null;
        state.UserLevelUpdated = null;
        state.UserCurrentLevel = 0;
        state.CoinBalance = 0;
        state.PowerDetails = new();
        state.LevelDetails = new();
    }

    public static int UserCurrentLevel => _UserCurrentLevel;
    public static int CoinBalance => _CoinBalance;
    public static List<PowerData> PowerDetails => _PowerDetails;
    public static List<LevelData> LevelDetails => _LevelDetails;

    protected override void OnCreate() => ParseDataFiles();

    // ---- the document and its file ----

    public void ParseDataFiles()
    {
        World.Device.SleepTimeout = Device.NeverSleep;
        // A bad key must stop start-up, not pass for a bad file below.
        ProfileKey.Require();
        var path = World.Storage.PathOf(userDataXMLName);
        var read = Storage.ReadBounded(path, MaxFileBytes);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                LoadDocument(CreateXMl(null, userDataXMLName, DefaultResource), path);
                return;
            case ReadOutcome.CannotRead:
                NoDocument($"The profile {userDataXMLName} did not load: it cannot be read now ({read.Reason}); it is left as it is and this run stores no coins or purchases.");
                return;
            case ReadOutcome.Read:
                documentStored = true;
                XDocument document;
                var text = TextOf(read.Bytes!);
                try
                {
                    document = ParseFile(read.Bytes!, text);
                }
                catch (Exception e) when (e is CryptographicException or XmlException or InvalidDataException or FormatException)
                {
                    if (DataEncryptor.IsUnderAnotherKey(text))
                    {
                        // Most likely the player's file under another key setting: theirs, left whole for the right key.
                        NoDocument($"The profile {userDataXMLName} did not load: it is enciphered under another key; it is left as it is and this run stores no coins or purchases.");
                        return;
                    }
                    Replace(path, e.Message);
                    return;
                }
                LoadDocument(document, path);
                return;
            default:
                Replace(path, read.Reason);
                return;
        }
    }

    // Fills the profile from a document, completing what it lacks; a value the game cannot read makes it damaged.
    private void LoadDocument(XDocument document, string path)
    {
        try
        {
            var added = ProfileXml.Complete(document, ParseXML(DefaultResource, false, true));
            xdoc_userData = document;
            LoadUserData();
            if (added.Count > 0)
                World.Log.Write($"The profile {userDataXMLName} lacked {string.Join(", ", added)}; the default values stand in and are stored at the next save.");
        }
        catch (Exception e) when (e is XmlException or InvalidDataException or FormatException)
        {
            Replace(path, e.Message);
        }
    }

    // Damaged content is set aside and the default takes its place, so the wallet and the store store again.
    private void Replace(string path, string reason)
    {
        ClearLoaded();
        if (Storage.TrySetAside(path, out var why) is not { } aside)
        {
            NoDocument($"The profile {userDataXMLName} did not load: it is damaged ({reason}) and could not be moved aside ({why}); this run stores no coins or purchases.");
            return;
        }
        World.Log.Error($"The profile {userDataXMLName} is damaged ({reason}); moved it to {aside} and started from the default profile.");
        xdoc_userData = CreateXMl(null, userDataXMLName, DefaultResource);
        LoadUserData();
    }

    private void NoDocument(string line)
    {
        ClearLoaded();
        xdoc_userData = null;
        documentStored = false;
        World.Log.Error(line);
    }

    // What a load that stopped part-way left in the statics and fields goes back to the values before any load.
    private void ClearLoaded()
    {
        _PowerDetails = new();
        _CoinBalance = 0;
        _UserCurrentLevel = 0;
        NetID = DressID = AnimationID = CharacterID = 0;
    }

    public bool FileExists(string path) => Storage.Exists(World.Services.Storage.PathOf(path));

    public static XDocument ParseXML(string fileName, bool isEncrypted, bool isFromResource)
    {
        if (isFromResource) return Parse(Resources.LoadText(fileName));
        var path = World.Services.Storage.PathOf(fileName);
        var read = Storage.ReadBounded(path, MaxFileBytes);
        if (read.Outcome == ReadOutcome.CannotRead) throw new IOException(read.Reason);
        if (read.Outcome != ReadOutcome.Read) throw new InvalidDataException($"The file {fileName} cannot be loaded: {read.Reason}.");
        if (!isEncrypted) return ParseBytes(read.Bytes!);
        return ParseFile(read.Bytes!, TextOf(read.Bytes!));
    }

    // The file is Base64 cipher text, or plain XML read as an XML reader reads bytes (its encoding
    // from a byte-order mark, its declaration or its first bytes). Editors and sync tools put a mark
    // before either, or turn the text into UTF-16.
    private static XDocument ParseFile(byte[] bytes, string text)
    {
        var plain = DataEncryptor.Decrypt(text);
        if (!ReferenceEquals(plain, text)) return Parse(plain);
        // UTF-16 with neither a mark nor a declaration is beyond what the XML reader tells from bytes.
        return UnmarkedUtf16(bytes) ? Parse(text) : ParseBytes(bytes);
    }

    private static bool UnmarkedUtf16(ReadOnlySpan<byte> b) =>
        b.Length >= 2 && b.Length % 2 == 0 && !b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) && !b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])
        && (b[0] != 0 && b[1] == 0 && Zeros(b, 1) || b[0] == 0 && b[1] != 0 && Zeros(b, 0));

    /// <summary>
    /// The file's bytes as text: after a UTF-8 or UTF-16 byte-order mark in that encoding, UTF-16
    /// without one when every other byte is zero (Base64 holds only ASCII), else UTF-8.
    /// </summary>
    internal static string TextOf(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(b[3..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(b[2..]);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(b[2..]);
        if (UnmarkedUtf16(b)) return b[0] != 0 ? Encoding.Unicode.GetString(b) : Encoding.BigEndianUnicode.GetString(b);
        return Encoding.UTF8.GetString(b);
    }

    private static bool Zeros(ReadOnlySpan<byte> bytes, int from)
    {
        for (var i = from; i < bytes.Length; i += 2)
            if (bytes[i] != 0) return false;
        return true;
    }

    /// <summary>Far deeper than a profile nests; building and printing a document takes time that grows with the square of its depth.</summary>
    public const int MaxDepth = 64;

    // As XDocument.Parse, but a document type is refused: its entities could expand a small file into
    // millions of characters or read other files, and a profile never has one. A plain reader, whose
    // time grows only with the length, checks the depth before the document is built.
    private static XDocument Parse(string text) => Parse(() => XmlReader.Create(new StringReader(text), readerSettings));

    // From bytes the reader takes the encoding as XML says: a mark, the declaration, the first bytes.
    private static XDocument ParseBytes(byte[] bytes) => Parse(() => XmlReader.Create(new MemoryStream(bytes, writable: false), readerSettings));

    [ProcessWide("The profile reader's fixed settings, made once and shared; the reader never changes them.")]
    private static readonly XmlReaderSettings readerSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };

    private static XDocument Parse(Func<XmlReader> open)
    {
        using (var scan = open())
            while (scan.Read())
                if (scan.Depth > MaxDepth) throw new InvalidDataException($"Its elements nest more than {MaxDepth} deep.");
        using var reader = open();
        return XDocument.Load(reader);
    }

    /// <summary>
    /// First run: writes the default out enciphered and returns it as read back from the file. When it
    /// cannot be written the default itself is returned, so the run plays on it and a later save writes it.
    /// </summary>
    public XDocument CreateXMl(XDocument? xdoc, string xmlName, string resourcePath)
    {
        var fresh = ParseXML(resourcePath, false, true);
        documentStored = SaveXML(fresh, xmlName, true);
        if (!documentStored) return fresh;
        try
        {
            return ParseXML(xmlName, true, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or XmlException or InvalidDataException)
        {
            // Written but not read back (the folder changed under us): the default in memory is the same document.
            return fresh;
        }
    }

    /// <summary>
    /// Replaces the file whole through a temporary file, so a crash mid-save keeps the old profile. A
    /// write that fails is logged and answered with false, never thrown; the document keeps its changes.
    /// </summary>
    public static bool SaveXML(XDocument xDoc, string fileName, bool doEncrypt)
    {
        // The text and its cipher are made in buffers kept between saves.
        lock (saving) return WriteXml(xDoc, fileName, doEncrypt);
    }

    private static readonly object saving = new();

    private static bool WriteXml(XDocument xDoc, string fileName, bool doEncrypt)
    {
        var text = ProfileText.Of(xDoc);
        var path = World.Services.Storage.PathOf(fileName);
        if (doEncrypt) return World.Services.Storage.TryWriteAtomic(path, DataEncryptor.EncryptToBase64Utf8(text));
        var bytes = new byte[Encoding.UTF8.GetByteCount(text)];
        Encoding.UTF8.GetBytes(text, bytes);
        return World.Services.Storage.TryWriteAtomic(path, bytes);
    }

    private void Save()
    {
        if (xdoc_userData is not null) SaveXML(xdoc_userData, userDataXMLName, true);
    }

    private void LoadUserData()
    {
        if (xdoc_userData is null) return;
        var doc = xdoc_userData;
        foreach (var power in ProfileXml.Root(doc).Descendants("Power"))
            _PowerDetails.Add(new PowerData(
                ProfileXml.ReadInt(power, "id"), ProfileXml.ReadInt(power, "value"),
                ProfileXml.ReadText(power, "Desc"), ProfileXml.ReadInt(power, "PowerValue")));
        if (ProfileXml.Child(doc, "CoinValue") is { } coins)
        {
            _CoinBalance = ProfileXml.ReadInt(coins, "value");
            GameWorld.Current.CoinsUpdated?.Invoke(_CoinBalance);
        }
        if (ProfileXml.Child(doc, "UserLevel") is { } level) _UserCurrentLevel = ProfileXml.ReadInt(level, "value");
        if (ProfileXml.Child(doc, "PlayerNetID") is { } net) NetID = ProfileXml.ReadInt(net, "value");
        if (ProfileXml.Child(doc, "PlayerDressID") is { } dress) DressID = ProfileXml.ReadInt(dress, "value");
        if (ProfileXml.Child(doc, "DanceAnimationID") is { } dance) AnimationID = ProfileXml.ReadInt(dance, "value");
        if (ProfileXml.Child(doc, "PlayerCharacterID") is { } character) CharacterID = ProfileXml.ReadInt(character, "value");
        PlayerName = World.Preferences.GetText(PlayerNameKey, "Player");
        GameWorld.Current.PowerCountUpdated?.Invoke("power");
    }

    /// <summary>Fills <see cref="LevelDetails"/> from <see cref="xdoc_LevelData"/>, which whoever wants the table loads first.</summary>
    internal void LoadLevelData()
    {
        _LevelDetails = new();
        if (xdoc_LevelData is null) return;
        foreach (var level in ProfileXml.Root(xdoc_LevelData).Descendants("level"))
            _LevelDetails.Add(new LevelData
            {
                LevelNumber = ProfileXml.ReadInt(level, "LevelNo"),
                LevelObjectCount = ProfileXml.ReadInt(level, "ObjectCount"),
                List_LevelObjectID = ProfileXml.ReadText(level, "ObjectType").Split(',')
                    .Select(piece => ProfileXml.ParseInt(piece, "level/ObjectType")).ToList(),
            });
    }

    // ---- wallet ----

    public int GetCoinCount() => _CoinBalance;

    public static void AddCoins(int coinValue) => ChangeCoins(coinValue);

    /// <summary>No lower bound: the store checks the balance before it calls.</summary>
    public static void DeductCoins(int coinValue) => ChangeCoins(-coinValue);

    // The document moves by the amount from its own stored value, not to the balance.
    private static void ChangeCoins(int amount)
    {
        _CoinBalance = Saturated(_CoinBalance, amount);
        var profile = Instance;
        profile.FireCoinUpdateEvent(_CoinBalance);
        if (profile.xdoc_userData is null) return;
        var coins = ProfileXml.Require(profile.xdoc_userData, "CoinValue");
        ProfileXml.WriteInt(coins, "value", Saturated(ProfileXml.ReadInt(coins, "value"), amount));
        profile.Save();
    }

    // A wallet near the top of the range stays full instead of wrapping round to a debt.
    private static int Saturated(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    public static void SetDirectCoins(int coinValue) => SetCoins(coinValue, coinValue);

    /// <summary>Empties the wallet for this run; the stored value becomes 50, so the next run starts with 50.</summary>
    public static void ResetCoins() => SetCoins(0, 50);

    private static void SetCoins(int balance, int stored)
    {
        _CoinBalance = balance;
        var profile = Instance;
        profile.FireCoinUpdateEvent(balance);
        if (profile.xdoc_userData is null) return;
        ProfileXml.WriteInt(ProfileXml.Require(profile.xdoc_userData, "CoinValue"), "value", stored);
        profile.Save();
    }

    /// <summary>
    /// Notifies the coin displays; the balance reaches the preferences only while one listens, and
    /// only when the profile loaded from its file or its default was written there at start: a
    /// balance of a run without one (none loaded, or a default that could not be stored) is not the player's.
    /// </summary>
    public void FireCoinUpdateEvent(int coinValue)
    {
        if (GameWorld.Current.CoinsUpdated is not { } handlers) return;
        handlers(coinValue);
        if (xdoc_userData is not null && documentStored) World.Preferences.SetInt(TotalCoinsKey, coinValue);
    }

    // ---- level counter ----

    public void UpdateCurrentLevel() => StepLevel(+1);

    public void DecreaseCurrentLevel() => StepLevel(-1);

    // The counter never goes below 1 through these steps.
    private void StepLevel(int step)
    {
        if (xdoc_userData is null) return;
        var level = ProfileXml.Require(xdoc_userData, "UserLevel");
        var value = Math.Max(ProfileXml.ReadInt(level, "value") + step, 1);
        ProfileXml.WriteInt(level, "value", value);
        _UserCurrentLevel = value;
        Save();
        GameWorld.Current.UserLevelUpdated?.Invoke("");
    }

    public bool ShowPopupOfStorenfo() => ShowStoreInfoLevels.Contains(_UserCurrentLevel);

    // ---- powers ----

    public void SetPowerCount(int PowerId, int PowerCount)
    {
        if (FindPower(PowerId) is { } power)
        {
            power._powerCount = PowerCount;
            if (xdoc_userData is not null)
                foreach (var element in ProfileXml.Root(xdoc_userData).Descendants("Power"))
                    if (ProfileXml.ReadInt(element, "id") == PowerId) ProfileXml.WriteInt(element, "value", PowerCount);
            GameWorld.Current.PowerCountUpdated?.Invoke("power");
        }
        Save();
    }

    public int GetPowerCount(int PowerId) => FindPower(PowerId)?._powerCount ?? 0;

    public PowerData? GetPowerDetails(int PowerId) => FindPower(PowerId);

    public int GetPowerCoinValue(int powerId) => FindPower(powerId)?._powerValue ?? 0;

    /// <summary>The preference "Power_{id}_Unlocked"; absent or 0 means locked.</summary>
    public bool GetPowerUnlockStatus(int PowerId) => World.Preferences.GetInt(PowerUnlockKey(PowerId), 0) != 0;

    public static string PowerUnlockKey(int powerId) => $"Power_{powerId}_Unlocked";

    public void OnPowerCountUpdate() => GameWorld.Current.PowerCountUpdated?.Invoke("power");

    private static PowerData? FindPower(int powerId) => _PowerDetails.Find(p => p._powerId == powerId);

    // ---- wardrobe ----

    public string GetOwenedDressIDs() => OwnedList("PlayerDressID", "OwenedDresses");
    public string GetOwenedAnimationIDs() => OwnedList("DanceAnimationID", "OwenedAnimations");
    public string GetOwenedCharacterIDs() => OwnedList("PlayerCharacterID", "OwenedCharacters");
    public string GetOwenedNetIDs() => OwnedList("PlayerNetID", "OwenedNets");

    private string OwnedList(string element, string attribute) =>
        xdoc_userData is null ? "" : ProfileXml.ReadText(ProfileXml.Require(xdoc_userData, element), attribute);

    // Empty pieces count, so a list that starts with "," needs one id fewer.
    public bool CheckForAllDressPurchased() =>
        xdoc_userData is not null && IdList.PieceCount(GetOwenedDressIDs()) == CharacterTexturesList[CharacterID - 1].TextureList.Count;

    public bool CheckForAllAnimationPurchased() => xdoc_userData is not null && IdList.PieceCount(GetOwenedAnimationIDs()) == 11;

    public bool CheckForAllCharacterPurchased() => xdoc_userData is not null && IdList.PieceCount(GetOwenedCharacterIDs()) == 4;

    /// <summary>Equips a dress, adding it to the owned list if new; the store has charged for it already.</summary>
    public void UpdateDressID(int id)
    {
        if (!Equip("PlayerDressID", "OwenedDresses", id)) return;
        DressID = id;
        Save();
    }

    public void UpdateAnimationID(int id)
    {
        if (!Equip("DanceAnimationID", "OwenedAnimations", id)) return;
        AnimationID = id;
        Save();
    }

    public void UpdateCharacterID(int id)
    {
        if (!Equip("PlayerCharacterID", "OwenedCharacters", id)) return;
        CharacterID = id;
        Save();
    }

    public void UpdateNetID(int id)
    {
        if (!Equip("PlayerNetID", "OwenedNets", id)) return;
        NetID = id;
        Save();
    }

    // Records the id as owned and equipped in the document; false when there is no document to change.
    private bool Equip(string elementName, string ownedAttribute, int id)
    {
        if (xdoc_userData is null) return false;
        var element = ProfileXml.Require(xdoc_userData, elementName);
        var owned = ProfileXml.ReadText(element, ownedAttribute);
        if (!IdList.Contains(owned, id)) element.SetAttributeValue(ownedAttribute, IdList.Append(owned, id));
        ProfileXml.WriteInt(element, "value", id);
        return true;
    }

    /// <summary>
    /// The outfit for a character and dress id, as the race manager dresses the player's runner.
    /// A character id outside <see cref="CharacterTexturesList"/> (0 when the profile did not load)
    /// falls back to 1 with one log line; the dress likewise (<see cref="CharacterTextures.GetDressTexture"/>).
    /// Null only when the lists are empty.
    /// </summary>
    public Texture? GetOutfitTexture(int characterId, int dressId)
    {
        if (characterId < 1 || characterId > CharacterTexturesList.Count)
        {
            World.Log.Write($"Character id {characterId} is outside the character list; using 1");
            characterId = 1;
        }
        return CharacterTexturesList.Count > 0 ? CharacterTexturesList[characterId - 1].GetDressTexture(dressId) : null;
    }
}
