using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// A store entry's picture of an outfit as a shirt: the given character's dress, or, with
/// <see cref="characterId"/> 0, the dress of the character the store is showing. It is painted
/// each time the entry is shown, so it follows a character tried on in another tab.
/// </summary>
public class OutfitSwatch : Component
{
    public UiImage image = null!;
    public StoreScreen store = null!;
    public int characterId;
    public int dressId = 1;

    protected override void OnEnabled()
    {
        var profile = UserProfile.Instance;
        var character = characterId > 0 ? characterId : store.LastSelectedChar;
        if (profile.CharacterTexturesList.Count == 0) return;
        if (profile.GetOutfitTexture(character, dressId) is { } outfit) image.Texture = ScreensArt.ShirtOf(outfit);
    }
}
