// The designer named this holder in lower case; the name stays as the scenes use it.
#pragma warning disable CS8981
using Dunerush.Platform;

namespace Dunerush.Game;

/// <summary>A note holder for the designer; it has no effect on the game.</summary>
public class rough : Component
{
    public string playerBiography = "";

    public void ResetBiography() => playerBiography = "";
}
