using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The language list: when it opens, the language spoken now is ringed and keys start on it.</summary>
public class LanguagePicker : Component
{
    /// <summary>One button per language, in the order of <see cref="Language.All"/>.</summary>
    public UiButton[] buttons = [];

    protected override void OnEnabled()
    {
        var spoken = Array.IndexOf(Language.All, Words.Current.Language);
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i].IsMain = i == spoken;
            if (buttons[i].Object.Get<UiOutline>() is { } ring) ring.Enabled = i == spoken;
        }
    }
}
