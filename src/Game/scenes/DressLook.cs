using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>One dress: a shirt colour, a trim colour and a pattern.</summary>
public sealed record DressLook(int Id, Color Shirt, Color Trim, OutfitPattern Pattern);
