/*
 * Holds one character; OutfitTable.Parse checks that Id is its list position plus 1.
 */
namespace Dunerush.Gameplay;

public sealed record CharacterLook(int Id, string Name, IReadOnlyList<DressLook> Dresses);
