/*
 * Chooses whether Transform's Translate and Rotate work along own or world axes.
 */
namespace Dunerush.Platform;

public enum Space { Self, World }
