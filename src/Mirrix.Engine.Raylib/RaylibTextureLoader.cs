using Raylib_cs;

namespace Mirrix.Engine.Backend;

/// <summary>Loads image files as textures with mipmaps, so pictures drawn smaller than their size stay smooth.</summary>
internal sealed class RaylibTextureLoader : ITextureLoader<Texture2D>
{
    public bool TryLoad(string path, out Texture2D texture)
    {
        texture = default;
        if (!File.Exists(path))
        {
            return false;
        }

        texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            return false;
        }

        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return true;
    }

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}
