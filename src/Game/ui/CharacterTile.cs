using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// A store character tile's figure: each time the tile shows, it wears the dress the preview would
/// put on that character (the one last chosen in the store), so the tile and the preview agree.
/// </summary>
public class CharacterTile : Component
{
    public StoreScreen store = null!;
    public int characterId;

    /// <summary>The tile's own figure, whose child "Stick_Man" carries the outfit material.</summary>
    public SceneObject figure = null!;

    protected override void OnEnabled()
    {
        var outfits = UserProfile.Instance.CharacterTexturesList.Find(c => c.CharacterID == characterId);
        var dress = store.LastSelectedDress >= 1 ? store.LastSelectedDress : 1;
        if (outfits?.GetDressTexture(dress) is { } texture && figure.Find("Stick_Man")?.Get<MeshRenderer>() is { } shirt)
            shirt.SharedMaterial.MainTexture = texture;
    }
}
