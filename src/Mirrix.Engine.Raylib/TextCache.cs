namespace Mirrix.Engine.Window;

/// <summary>
/// Text that is drawn again and again, converted to codepoints and laid out once. An entry is looked up
/// by the string's content, keeps its layout until the size or the box width changes, and is dropped
/// once it has not been drawn for a while (typed text and counters make new strings all the time).
/// </summary>
internal sealed class TextCache(GlyphMetrics metrics)
{
    /// <summary>Frames an unused entry is kept; also how often the cache is swept.</summary>
    public const int KeepFrames = 300;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private long lastSweep;

    public int Count => entries.Count;

    /// <summary>The text's lines for a font size and box width, made on first use.</summary>
    public Entry Get(string text, float fontSize, float maxWidth, long frame)
    {
        if (!entries.TryGetValue(text, out var entry))
        {
            entry = new Entry();
            entry.Count = TextLayout.ToCodepoints(text, ref entry.Codepoints);
            entries.Add(text, entry);
        }

        if (entry.Lines.Count == 0 || entry.FontSize != fontSize || entry.MaxWidth != maxWidth)
        {
            TextLayout.Wrap(entry.Codepoints.AsSpan(0, entry.Count), metrics, fontSize, maxWidth, entry.Lines);
            entry.FontSize = fontSize;
            entry.MaxWidth = maxWidth;
        }

        entry.LastUsed = frame;
        return entry;
    }

    /// <summary>Drops entries not drawn in the last <see cref="KeepFrames"/> frames; runs at most that often.</summary>
    public void Sweep(long frame)
    {
        if (frame - lastSweep < KeepFrames)
        {
            return;
        }

        lastSweep = frame;
        foreach (var (text, entry) in entries)
        {
            if (frame - entry.LastUsed > KeepFrames)
            {
                entries.Remove(text);
            }
        }
    }

    internal sealed class Entry
    {
        public int[] Codepoints = [];
        public int Count;
        public float FontSize;
        public float MaxWidth;
        public long LastUsed;

        public List<TextLine> Lines { get; } = [];
    }
}
