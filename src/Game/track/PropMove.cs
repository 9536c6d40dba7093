using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Marks a prop with the distance a designer meant it to travel; nothing moves it yet.</summary>
public sealed class PropMove : Component
{
    public float distance;
}
