using Raylib_cs;

namespace Mirrix.Engine.Backend;

/// <summary>Loads image files as textures with mipmaps, so pictures drawn smaller than their size stay smooth.</summary>
internal sealed unsafe class RaylibTextureLoader : ITextureLoader<Texture2D>
{
    public bool TryLoad(string path, out Texture2D texture)
    {
        texture = default;
        if (!File.Exists(path))
        {
            return false;
        }

        var image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            return false;
        }

        try
        {
            texture = TextureUpload.WithMipmaps(ref image);
            return texture.Id != 0;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}
