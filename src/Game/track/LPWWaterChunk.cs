using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Marks a piece of the sea surface in the scenery.</summary>
public sealed class LPWWaterChunk : Component
{
}
