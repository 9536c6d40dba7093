using Dunerush.Platform;

namespace Dunerush.Game;

/// <summary>Developer shortcuts to a result: a pass in the name "PC", or the fail screen alone.</summary>
public class RoughCopy : Component
{
    public void PassLevel() => GameManager.instance!.OnLevelPass("PC");

    public void FailLevel() => GameManager.instance!.ShowLevelFailScr("PC");
}
