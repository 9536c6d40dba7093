// The designer named this holder in lower case and it keeps that name; no scene puts it on an object.
#pragma warning disable CS8981
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>A note holder for the designer; it has no effect on the game.</summary>
[DesignFixed("The designer's note holder; no scene uses it, and the game keeps it as it was given.")]
public class rough : Component
{
    public string playerBiography = "";

    public void ResetBiography() => playerBiography = "";
}
