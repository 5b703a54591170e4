using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>
/// The last frame drawn, kept in a window-sized colour texture of its own (no depth buffer: 2D drawing
/// uses none), so a frame needs to draw only what changed and is then copied to the back buffer whole.
/// </summary>
internal sealed partial class RetainedFrame : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D target;
    private (int Width, int Height) failed;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    /// <summary>Bytes the kept frame holds on the GPU (in system memory under a software renderer).</summary>
    public long Bytes => (long)Width * Height * 4;

    /// <summary>
    /// A target of the given size, made when there is none or the size moved; false when none can be
    /// made. <paramref name="made"/> says its pixels are new and so unknown.
    /// </summary>
    public bool Ensure(int width, int height, out bool made)
    {
        made = false;
        if (target.Id != 0 && width == Width && height == Height)
        {
            return true;
        }

        Release();

        // A driver that cannot make one is not asked again every frame.
        if (width <= 0 || height <= 0 || failed == (width, height))
        {
            return false;
        }

        made = true;
        failed = (width, height);
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return false;
        }

        uint texture;
        unsafe
        {
            texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            if (texture != 0)
            {
                Rlgl.UnloadTexture(texture);
            }

            return false;
        }

        failed = default;
        target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return true;
    }

    /// <summary>Draws into the kept frame, only inside <paramref name="box"/>, until <see cref="End"/>.</summary>
    public void Begin(PixelBox box)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.EnableScissorTest();

        // GL counts the scissor's rows from the bottom.
        Rlgl.Scissor(box.X0, Height - box.Y1, box.Width, box.Height);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the kept frame onto the window's back buffer, pixel for pixel.</summary>
    public void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (target.Id == 0)
        {
            return;
        }

        Raylib.UnloadRenderTexture(target);
        target = default;
    }

    // Raylib-cs binds raylib's blit without its arguments; the native function takes the two boxes and the buffers.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
