/*
 * Lists the dress patterns; OutfitTable matches content text to these names.
 */
namespace Dunerush.Gameplay;

public enum OutfitPattern { Plain, Stripes, Band, Halves, Dots, Hoops }
