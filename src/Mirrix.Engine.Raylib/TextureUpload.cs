using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Mirrix.Engine.Backend;

/// <summary>
/// Puts an image on the GPU with its mipmaps made on the CPU and uploaded with it. The driver's own
/// mipmap generation renders each level; Mesa's software renderer compiles a shader for that per
/// pixel format first, about 80 ms each before the first frame. The CPU filter also weighs colour by
/// alpha, so transparent edges do not darken when pictures are drawn small.
/// </summary>
internal static class TextureUpload
{
    /// <summary>
    /// The texture, trilinear and clamped at the edges; the image gains its mipmaps and stays the
    /// caller's to unload. Id 0 when the upload failed.
    /// </summary>
    public static Texture2D WithMipmaps(ref RImage image)
    {
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        return texture;
    }
}
