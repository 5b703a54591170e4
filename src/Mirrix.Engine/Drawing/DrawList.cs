using System.Runtime.CompilerServices;

namespace Mirrix.Engine;

/// <summary>
/// The frame as it should appear, back to front: world sprites through the camera, then the user interface.
/// Reused from frame to frame so that building it allocates nothing.
/// </summary>
public sealed class DrawList
{
    private const ulong OffsetBasis = 14695981039346656037UL;

    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>The colour the frame is cleared with.</summary>
    public Color Background { get; set; } = Color.Black;

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return ref items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> AsSpan() => items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = command;
    }

    /// <summary>
    /// A 64-bit summary of everything that decides the picture (the clear colour and every command's
    /// kind, place, turn, colour, picture, mirroring, text, size and alignment; not which object asked).
    /// Equal fingerprints on consecutive frames mean the same picture, so a host need not present it again.
    /// </summary>
    public ulong Fingerprint()
    {
        var hash = Mix(OffsetBasis, Background);
        for (var i = 0; i < Count; i++)
        {
            ref readonly var command = ref items[i];
            hash = Mix(hash, (ulong)command.Kind | ((ulong)command.Alignment << 8) | (command.FlipX ? 1UL << 16 : 0) | (command.FlipY ? 1UL << 17 : 0));
            hash = Mix(hash, command.Rect.X, command.Rect.Y);
            hash = Mix(hash, command.Rect.Width, command.Rect.Height);
            hash = Mix(hash, command.Rotation, command.FontSize);
            hash = Mix(hash, command.Color);
            hash = Mix(hash, command.Sprite == null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(command.Sprite) | ((ulong)(uint)command.Sprite.Name.GetHashCode(StringComparison.Ordinal) << 32));
            hash = Mix(hash, command.Text == null ? 0UL : (ulong)(uint)command.Text.GetHashCode(StringComparison.Ordinal) | ((ulong)(uint)command.Text.Length << 32));
        }

        return hash;
    }

    /// <summary>The commands that an object asked for (tests look things up by name).</summary>
    public IReadOnlyList<DrawCommand> For(string objectName)
    {
        var found = new List<DrawCommand>();
        for (var i = 0; i < Count; i++)
        {
            if (items[i].Source?.Name == objectName)
            {
                found.Add(items[i]);
            }
        }

        return found;
    }

    public DrawList Copy()
    {
        var copy = new DrawList { Background = Background };
        for (var i = 0; i < Count; i++)
        {
            copy.Add(items[i]);
        }

        return copy;
    }

    private static ulong Mix(ulong hash, float a, float b) =>
        Mix(hash, (ulong)BitConverter.SingleToUInt32Bits(a) | ((ulong)BitConverter.SingleToUInt32Bits(b) << 32));

    private static ulong Mix(ulong hash, Color color) => Mix(Mix(hash, color.R, color.G), color.B, color.A);

    /// <summary>A multiply-xorshift step: every input bit reaches every output bit.</summary>
    private static ulong Mix(ulong hash, ulong value)
    {
        hash ^= value;
        hash *= 0x9E3779B97F4A7C15UL;
        return hash ^ (hash >> 29);
    }
}
