/*
 * Turns each character's dresses into textures, keeping characters and dresses in the order they
 * are given. Build calls Paint once per dress; Paint starts from a square of the shirt colour and
 * lays the trim over it pixel by pixel.
 */
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Paints the outfit textures of the characters, as the profile's wardrobe lists them.</summary>
public static class OutfitTextures
{
    public const int Size = 64;

    public static List<CharacterTextures> Build(IReadOnlyList<CharacterLook> characters)
    {
        var list = new List<CharacterTextures>();
        foreach (var character in characters)
        {
            var entry = new CharacterTextures { CharacterID = character.Id };
            foreach (var dress in character.Dresses) entry.TextureList.Add(Paint($"{character.Name} dress {dress.Id}", dress));
            list.Add(entry);
        }
        return list;
    }

    /// <summary>
    /// One square covers each face of the torso, so a pattern reads the same from every side;
    /// v runs from the collar (0) to the hem (1).
    /// </summary>
    public static Texture Paint(string name, DressLook dress)
    {
        var texture = new Texture(name, Size, Size, dress.Shirt);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                // The collar and hem edges come first, so even a pattern with no case here gets
                // trim on rows 0 to 4 and 59 to 63.
                var trim = v < 0.08f || v > 0.92f || dress.Pattern switch
                {
                    OutfitPattern.Stripes => (int)(u * 8f) % 2 == 1,
                    OutfitPattern.Band => MathF.Abs(v - 0.45f - (u - 0.5f) * 0.6f) < 0.09f,
                    OutfitPattern.Halves => u > 0.5f,
                    OutfitPattern.Dots => Dot(u, v),
                    OutfitPattern.Hoops => (int)(v * 6f) % 2 == 1,
                    _ => false,
                };
                if (trim) Fill(texture, x, y, dress.Trim);
            }
        // Fill writes into the pixel array directly, so the change is reported once, after the
        // last pixel.
        texture.MarkChanged();
        return texture;
    }

    private static bool Dot(float u, float v)
    {
        var cu = (MathF.Floor(u * 4f) + 0.5f) / 4f;
        var cv = (MathF.Floor(v * 4f) + 0.5f) / 4f;
        // Compares squared distances: the radius is about 0.105 against a half cell of 0.125, so
        // neighbouring dots never touch.
        return (u - cu) * (u - cu) + (v - cv) * (v - cv) < 0.011f;
    }

    private static void Fill(Texture texture, int x, int y, Color color)
    {
        // Four bytes per pixel, row by row: x 1, y 2 at width 64 starts at byte 516.
        var i = (y * texture.Width + x) * 4;
        (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]) = color.ToBytes();
    }
}
