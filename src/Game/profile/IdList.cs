using System.Globalization;

namespace Dunerush.Gameplay;

/// <summary>The profile's owned-id lists: decimal ids joined by ",", oldest first.</summary>
public static class IdList
{
    /// <summary>Appends even to an empty list, which then starts with "," as older profiles do.</summary>
    public static string Append(string list, int id) => list + "," + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Exact match with one entry, so 1 is not in "10,11".</summary>
    public static bool Contains(string list, int id)
    {
        var wanted = id.ToString(CultureInfo.InvariantCulture);
        foreach (var entry in list.Split(','))
            if (entry == wanted) return true;
        return false;
    }

    /// <summary>Counts empty pieces too, so ",5" has two.</summary>
    public static int PieceCount(string list) => list.Split(',').Length;
}
