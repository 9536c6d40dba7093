/*
 * Maps each TrackColor to a fixed colour and paints those colours into a texture one texel high,
 * so a colour's enum value is at once its table index, its texel column and the source of its
 * texture coordinate. MakeTexture checks that the table keeps to this numbering while it paints.
 * Mesh code asks Uv for a coordinate, while Of gives the plain colour without going through the
 * texture. The static fields build on one another from top to bottom: the table and the width,
 * then the texture, then the two materials that carry it.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// One shared palette texture and material for every prop: a mesh picks its colours by texture
/// coordinates, so props of every colour share one material and batch together.
/// </summary>
internal static class TrackPalette
{
    /// <summary>
    /// Entry i must hold the colour whose enum value is i, because Of and MakeTexture go by
    /// position and the key serves only for the check. A colour put in the middle of TrackColor
    /// needs its row at the same place here: Wet stands at index 3, so its enum value has to be 3.
    /// </summary>
    [ProcessWide("The track's fixed palette; a table made once and never written.")]
    private static readonly (TrackColor Key, Color Value)[] Colors =
    [
        (TrackColor.Sand, Color.FromBytes(238, 214, 160)),
        (TrackColor.SandDark, Color.FromBytes(214, 182, 120)),
        (TrackColor.SandLight, Color.FromBytes(248, 232, 190)),
        (TrackColor.Wet, Color.FromBytes(196, 170, 120)),
        (TrackColor.SkinLight, Color.FromBytes(246, 204, 170)),
        (TrackColor.SkinMid, Color.FromBytes(214, 160, 112)),
        (TrackColor.SkinDark, Color.FromBytes(140, 92, 60)),
        (TrackColor.HairBrown, Color.FromBytes(110, 70, 40)),
        (TrackColor.HairBlack, Color.FromBytes(40, 34, 32)),
        (TrackColor.HairBlond, Color.FromBytes(236, 200, 110)),
        (TrackColor.ShirtRed, Color.FromBytes(222, 60, 56)),
        (TrackColor.ShirtBlue, Color.FromBytes(60, 120, 220)),
        (TrackColor.ShirtYellow, Color.FromBytes(250, 210, 60)),
        (TrackColor.ShirtGreen, Color.FromBytes(80, 180, 100)),
        (TrackColor.ShirtWhite, Color.FromBytes(245, 245, 240)),
        (TrackColor.ShirtPink, Color.FromBytes(240, 120, 170)),
        (TrackColor.ShortsNavy, Color.FromBytes(40, 52, 100)),
        (TrackColor.ShortsKhaki, Color.FromBytes(190, 170, 120)),
        (TrackColor.Shoe, Color.FromBytes(70, 60, 56)),
        (TrackColor.Black, Color.FromBytes(25, 25, 30)),
        (TrackColor.White, Color.FromBytes(250, 250, 250)),
        (TrackColor.CarRed, Color.FromBytes(214, 40, 40)),
        (TrackColor.CarBlue, Color.FromBytes(30, 110, 200)),
        (TrackColor.CarYellow, Color.FromBytes(255, 196, 30)),
        (TrackColor.CarWhite, Color.FromBytes(236, 238, 240)),
        (TrackColor.Glass, Color.FromBytes(150, 210, 240)),
        (TrackColor.Tyre, Color.FromBytes(35, 35, 38)),
        (TrackColor.Rim, Color.FromBytes(180, 184, 190)),
        (TrackColor.Lamp, Color.FromBytes(255, 246, 180)),
        (TrackColor.Stone, Color.FromBytes(150, 150, 146)),
        (TrackColor.StoneDark, Color.FromBytes(100, 100, 98)),
        (TrackColor.Sandstone, Color.FromBytes(196, 150, 100)),
        (TrackColor.WoodLight, Color.FromBytes(200, 150, 90)),
        (TrackColor.WoodDark, Color.FromBytes(130, 86, 50)),
        (TrackColor.Bark, Color.FromBytes(150, 110, 70)),
        (TrackColor.Leaf, Color.FromBytes(70, 170, 70)),
        (TrackColor.LeafDark, Color.FromBytes(40, 120, 50)),
        (TrackColor.Coconut, Color.FromBytes(110, 80, 40)),
        (TrackColor.FabricOrange, Color.FromBytes(250, 130, 40)),
        (TrackColor.FabricBlue, Color.FromBytes(50, 140, 230)),
        (TrackColor.FabricTeal, Color.FromBytes(40, 190, 180)),
        (TrackColor.FishOrange, Color.FromBytes(255, 120, 30)),
        (TrackColor.FishBlue, Color.FromBytes(50, 90, 170)),
        (TrackColor.FishFin, Color.FromBytes(250, 250, 250)),
        (TrackColor.FishBelly, Color.FromBytes(220, 226, 236)),
        (TrackColor.HullWhite, Color.FromBytes(244, 244, 244)),
        (TrackColor.HullRed, Color.FromBytes(190, 40, 40)),
        (TrackColor.HullNavy, Color.FromBytes(30, 50, 100)),
        (TrackColor.Deck, Color.FromBytes(180, 130, 80)),
        (TrackColor.Sail, Color.FromBytes(250, 248, 236)),
        (TrackColor.BucketRed, Color.FromBytes(235, 50, 50)),
        (TrackColor.BucketBlue, Color.FromBytes(40, 130, 235)),
        (TrackColor.BucketYellow, Color.FromBytes(255, 214, 40)),
        (TrackColor.BarrierRed, Color.FromBytes(220, 30, 30)),
        (TrackColor.BarrierWhite, Color.FromBytes(250, 250, 250)),
        (TrackColor.ConeOrange, Color.FromBytes(255, 110, 20)),
        (TrackColor.Cardboard, Color.FromBytes(196, 150, 96)),
        (TrackColor.CardboardDark, Color.FromBytes(160, 118, 70)),
        (TrackColor.Tape, Color.FromBytes(230, 210, 160)),
        (TrackColor.BottleOrange, Color.FromBytes(255, 140, 30)),
        (TrackColor.BottleCap, Color.FromBytes(245, 245, 245)),
        (TrackColor.BottleLabel, Color.FromBytes(255, 220, 60)),
        (TrackColor.Water, Color.FromBytes(40, 170, 210)),
        (TrackColor.WaterDeep, Color.FromBytes(20, 110, 170)),
        (TrackColor.Foam, Color.FromBytes(235, 248, 252)),
        (TrackColor.Grass, Color.FromBytes(120, 180, 80)),
        (TrackColor.Straw, Color.FromBytes(220, 186, 110)),
        (TrackColor.Dust, Color.FromBytes(214, 186, 130)),
        (TrackColor.Spray, Color.FromBytes(170, 220, 240)),
    ];

    /// <summary>
    /// One texel per enum member, and the divisor in Uv. With 10 colours, value 2 would map to u =
    /// 2.5 / 10 = 0.25, the middle of the third texel, half a texel away from both neighbours.
    /// </summary>
    private static readonly int Width = Enum.GetValues<TrackColor>().Length;

    /// <summary>
    /// Static initialisers run in the order they are written, so this field must stay below Colors
    /// and Width, which MakeTexture reads, and above Material and Haze, which would otherwise be
    /// given a null texture.
    /// </summary>
    [ProcessWide("The track props' palette texture, painted once and shared by every race and world.")]
    public static readonly Texture Texture = MakeTexture();

    /// <summary>The opaque material of every prop.</summary>
    [ProcessWide("The track props' shared material; renderers copy it before they change it.")]
    public static readonly Material Material = new("Track props", Color.White, Texture);

    /// <summary>See-through props (whirlwind funnels), a little transparent.</summary>
    [ProcessWide("The distant props' shared see-through material; renderers copy it before they change it.")]
    public static readonly Material Haze = new("Track haze", new Color(1f, 1f, 1f, 0.72f), Texture, transparent: true);

    /// <summary>The texture coordinate at the middle of a colour's texel.</summary>
    public static Vector2 Uv(TrackColor color) => new(((int)color + 0.5f) / Width, 0.5f);

    /// <summary>
    /// Looks the colour up by position, without a search, which relies on the order that
    /// MakeTexture checks. A value outside the table throws an IndexOutOfRangeException.
    /// </summary>
    public static Color Of(TrackColor color) => Colors[(int)color].Value;

    /// <summary>
    /// Runs inside the class's static initialisation, so an exception thrown here reaches the first
    /// user as a TypeInitializationException and the palette stays unusable for the rest of the
    /// process.
    /// </summary>
    private static Texture MakeTexture()
    {
        // Neighbouring texels are unrelated colours, so smoothing is off: a blend of two of them
        // would be a colour that belongs to neither.
        var texture = new Texture("Track palette", Width, 1, Color.White) { Smooth = false };
        for (var i = 0; i < Colors.Length; i++)
        {
            // With SandDark, value 1, in row 0 the test fails at once for i = 0. Without it a
            // swapped pair of rows would go unnoticed and show as props in each other's colours.
            if ((int)Colors[i].Key != i) throw new InvalidOperationException($"Palette entry {i} is {Colors[i].Key}; the entries must follow the colour list.");
            texture.SetPixel(i, 0, Colors[i].Value);
        }
        return texture;
    }
}
