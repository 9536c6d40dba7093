namespace Dunerush.Platform;

/// <summary>
/// The key-value preferences store: integers, floats and texts under string keys, kept in
/// "preferences.json" in the data directory and written whole on every change.
/// </summary>
/// <remarks>
/// A key holds one value of one type; setting it with another type replaces it. A getter of the
/// wrong type returns its default, as if the key were absent (an int key read as a float gives the
/// default, not a conversion). The store follows <see cref="Storage.DataDirectory"/>: the first use
/// after the directory changes reads the file of the new directory.
/// </remarks>
public static class Preferences
{
    public const string FileName = "preferences.json";
    public const string CorruptSuffix = Storage.AsideSuffix;

    /// <summary>
    /// Thousands of times what the game's few keys need; a bigger file is refused unread, since one
    /// packed with short entries takes some sixteen times its size in memory to read.
    /// </summary>
    public const int MaxFileBytes = 256 << 10;

    private static PreferenceStore Store => World.Services.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetText(string key, string defaultValue = "") => Store.GetText(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetText(string key, string value) => Store.SetText(key, value);
    public static void Delete(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="PreferenceStore.Save"/>
    public static void Save() => Store.Save();

    /// <inheritdoc cref="PreferenceStore.Reload"/>
    public static void Reload() => Store.Reload();
}
