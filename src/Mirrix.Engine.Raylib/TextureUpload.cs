using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Mirrix.Engine.Window;

/// <summary>
/// Puts an image on the GPU with its mipmaps made on the CPU and uploaded with it. The driver's own
/// mipmap generation renders each level; Mesa's software renderer compiles a shader for that per
/// pixel format first, about 80 ms each before the first frame. The CPU filter also weighs colour by
/// alpha, so transparent edges do not darken when pictures are drawn small.
/// </summary>
internal static class TextureUpload
{
    /// <summary>Adds the mipmaps to the image; CPU only, so any thread may do it.</summary>
    public static void AddMipmaps(ref RImage image) => Raylib.ImageMipmaps(ref image);

    /// <summary>
    /// On the OpenGL thread: the texture with whatever mipmaps the image has, trilinear (bilinear without
    /// mipmaps) and clamped at the edges; the image stays the caller's to unload. Id 0 when the upload failed.
    /// </summary>
    public static Texture2D Upload(RImage image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        return texture;
    }

    /// <summary>Both at once, on the OpenGL thread.</summary>
    public static Texture2D WithMipmaps(ref RImage image)
    {
        AddMipmaps(ref image);
        return Upload(image);
    }
}
