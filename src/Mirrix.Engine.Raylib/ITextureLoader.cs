namespace Mirrix.Engine.Backend;

/// <summary>Turns image files into GPU textures and back; the seam that lets the cache be tested without a window.</summary>
internal interface ITextureLoader<TTexture>
    where TTexture : struct
{
    bool TryLoad(string path, out TTexture texture);

    void Unload(TTexture texture);
}
