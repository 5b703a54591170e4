using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Mirrix.Engine.Window;

/// <summary>
/// Loads image files as textures with mipmaps, so pictures drawn smaller than their size stay smooth.
/// A scene's new files are decoded and their mipmaps made on all cores at once; only the uploads are
/// left for the OpenGL thread, one by one.
/// </summary>
internal sealed unsafe class RaylibTextureLoader : ITextureLoader<Texture2D>
{
    private readonly Dictionary<string, RImage> prepared = new(StringComparer.Ordinal);

    public void Prepare(IReadOnlyList<string> paths)
    {
        // One picture (the start scene's logo) is not worth a hand-off to another thread.
        if (paths.Count < 2)
        {
            return;
        }

        var images = new RImage[paths.Count];
        Parallel.For(0, paths.Count, i => images[i] = Decode(paths[i]));
        for (var i = 0; i < images.Length; i++)
        {
            if (images[i].Data == null || !prepared.TryAdd(paths[i], images[i]))
            {
                Free(images[i]);
            }
        }
    }

    public bool TryLoad(string path, out Texture2D texture)
    {
        if (!prepared.Remove(path, out var image))
        {
            image = Decode(path);
        }

        texture = default;
        if (image.Data == null)
        {
            return false;
        }

        try
        {
            texture = TextureUpload.Upload(image);
            return texture.Id != 0;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);

    /// <summary>The file's pixels with their mipmaps; no data when it is missing or no picture.</summary>
    private static RImage Decode(string path)
    {
        if (!File.Exists(path))
        {
            return default;
        }

        var image = Raylib.LoadImage(path);
        if (image.Data != null)
        {
            TextureUpload.AddMipmaps(ref image);
        }

        return image;
    }

    private static void Free(RImage image)
    {
        if (image.Data != null)
        {
            Raylib.UnloadImage(image);
        }
    }
}
