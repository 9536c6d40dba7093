using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The settings overlay's pictures. It has no behaviour: the screen manager opens, fills and
/// closes the overlay, and its toggles show their own on and off states.
/// </summary>
public class SettingScreen : Component
{
    public Texture? Sprite_Off;
    public Texture? Sprite_On;
    public UiImage? Image_Music;
    public UiImage? Image_Vibrate;
}
