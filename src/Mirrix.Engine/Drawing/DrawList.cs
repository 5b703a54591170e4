namespace Mirrix.Engine;

/// <summary>
/// The frame as it should appear, back to front: world sprites through the camera, then the user interface.
/// Reused from frame to frame so that building it allocates nothing.
/// </summary>
public sealed class DrawList
{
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
}
