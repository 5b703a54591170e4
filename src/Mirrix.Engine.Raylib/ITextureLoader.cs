namespace Mirrix.Engine.Window;

/// <summary>Turns image files into GPU textures and back; the seam that lets the cache be tested without a window.</summary>
internal interface ITextureLoader<TTexture>
    where TTexture : struct
{
    /// <summary>
    /// Told the files a scene load is about to load, before their <see cref="TryLoad"/> calls, so that
    /// the loader can decode them all at once; by default it does nothing.
    /// </summary>
    void Prepare(IReadOnlyList<string> paths)
    {
    }

    bool TryLoad(string path, out TTexture texture);

    void Unload(TTexture texture);
}
