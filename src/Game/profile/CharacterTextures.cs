using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The outfits of one character: the texture of dress id d at position d − 1.</summary>
public class CharacterTextures
{
    public int CharacterID;
    public List<Texture> TextureList = new();

    /// <summary>
    /// The outfit of a dress id; an id outside the list (a profile that failed to load keeps 0)
    /// falls back to dress 1 with one log line, so dressing a runner never stops a race.
    /// Null only when the list is empty.
    /// </summary>
    public Texture? GetDressTexture(int dressId)
    {
        if (dressId < 1 || dressId > TextureList.Count)
        {
            World.Services.Log.Write($"Dress id {dressId} is outside the outfits of character {CharacterID}; using 1");
            dressId = 1;
        }
        return TextureList.Count > 0 ? TextureList[dressId - 1] : null;
    }
}
