/*
 * Names the prop colours, and each member's number doubles as its row in TrackPalette's colour
 * list and its column in the palette texture. Inserting or moving a member therefore means doing
 * the same to its row, or building the palette throws.
 */
namespace Dunerush.Gameplay;

/// <summary>The colours of the track's props, one texel each in the palette texture.</summary>
internal enum TrackColor
{
    Sand, SandDark, SandLight, Wet,
    SkinLight, SkinMid, SkinDark, HairBrown, HairBlack, HairBlond,
    ShirtRed, ShirtBlue, ShirtYellow, ShirtGreen, ShirtWhite, ShirtPink,
    ShortsNavy, ShortsKhaki, Shoe, Black, White,
    CarRed, CarBlue, CarYellow, CarWhite, Glass, Tyre, Rim, Lamp,
    Stone, StoneDark, Sandstone,
    WoodLight, WoodDark, Bark, Leaf, LeafDark, Coconut,
    FabricOrange, FabricBlue, FabricTeal,
    FishOrange, FishBlue, FishFin, FishBelly,
    HullWhite, HullRed, HullNavy, Deck, Sail,
    BucketRed, BucketBlue, BucketYellow,
    BarrierRed, BarrierWhite, ConeOrange,
    Cardboard, CardboardDark, Tape,
    BottleOrange, BottleCap, BottleLabel,
    Water, WaterDeep, Foam, Grass, Straw, Dust, Spray,
}
