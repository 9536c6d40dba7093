using Dunerush.Desktop;

namespace Dunerush.Tests.Desktop;

public sealed class WindowIconTests
{
    // The window and the desktop entry both offer every size; a size missing or drawn wrong would
    // leave the system to scale another or show its own.
    [Fact]
    public void EverySizeIsASquarePictureOfThatSizeWithClearCornersAndASolidMiddle()
    {
        Assert.Equal([16, 32, 48, 64, 128, 256], WindowIcon.Sizes);
        foreach (var size in WindowIcon.Sizes)
        {
            var image = PngImage.Decode(WindowIcon.Png(size), $"icon {size}");
            Assert.Equal((size, size), (image.Width, image.Height));
            Assert.Equal(0, Alpha(image, 0, 0));
            Assert.Equal(0, Alpha(image, size - 1, size - 1));
            Assert.Equal(255, Alpha(image, size / 2, size / 2));
        }
    }

    private static byte Alpha(PngImage image, int x, int y) => image.Pixels[(y * image.Width + x) * 4 + 3];
}
