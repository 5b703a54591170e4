using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Mirrix.Engine.Window;

/// <summary>
/// Loads image files as textures with mipmaps, so pictures drawn smaller than their size stay smooth.
/// A picture at least as large as the window (a background) gets none: it is drawn at most a little
/// smaller than its size, where plain bilinear sampling looks the same, and a software renderer samples
/// a texture without mipmaps about a third faster. A scene's new files are decoded and their mipmaps
/// made on all cores at once; only the uploads are left for the OpenGL thread, one by one.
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
        var window = WindowSize();
        Parallel.For(0, paths.Count, i => images[i] = Decode(paths[i], window));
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
            image = Decode(path, WindowSize());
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

    /// <summary>Whether a picture of that size needs mipmaps in a window of that size.</summary>
    internal static bool NeedsMipmaps(int width, int height, (int Width, int Height) window) =>
        width < window.Width || height < window.Height;

    private static (int Width, int Height) WindowSize() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>The file's pixels with the mipmaps they need; no data when it is missing or no picture.</summary>
    private static RImage Decode(string path, (int Width, int Height) window)
    {
        if (!File.Exists(path))
        {
            return default;
        }

        var image = Raylib.LoadImage(path);
        if (image.Data != null && NeedsMipmaps(image.Width, image.Height, window))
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
