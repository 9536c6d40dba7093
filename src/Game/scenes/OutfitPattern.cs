namespace Dunerush.Game;

public enum OutfitPattern { Plain, Stripes, Band, Halves, Dots, Hoops }
