/*
 * Pins when a texture gets mipmaps: a picture as large as the window in both sides gets none,
 * while 1280x700 in a 1280x720 window does, since one side is smaller.
 */
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

public sealed class TextureLoaderTests
{
    [Theory]
    [InlineData(256, 256, 1280, 720, true)]
    [InlineData(2100, 1200, 1280, 720, false)]
    [InlineData(2100, 1200, 1920, 1080, false)]
    [InlineData(2100, 1200, 2560, 1440, true)]
    [InlineData(1280, 720, 1280, 720, false)]
    [InlineData(1280, 700, 1280, 720, true)]
    public void Only_pictures_smaller_than_the_window_get_mipmaps(int width, int height, int windowWidth, int windowHeight, bool expected) =>
        Assert.Equal(expected, RaylibTextureLoader.NeedsMipmaps(width, height, (windowWidth, windowHeight)));
}
