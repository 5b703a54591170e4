using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Mirrix;

/// <summary>
/// What one child has earned: boards won and the best time per picture set and difficulty, the stickers of each
/// set, and the set and difficulty played last. Kept as versioned JSON, locally and in the child's account;
/// two copies merge without losing anything either holds.
/// </summary>
public sealed class ChildProgress
{
    /// <summary>The format this game writes; a document of a higher version comes from a newer game.</summary>
    public const int Version = 1;

    public const int NoSet = -1;

    /// <summary>Longest picture name kept; the shipped names are far shorter.</summary>
    public const int MaxPictureName = 64;

    // Bounds on what is read, so a damaged or foreign document cannot grow the state past the backend's limits.
    private const int MaxSet = 99;
    private const int MaxStickersPerSet = 120;

    private readonly SortedDictionary<int, SetRecord> sets = [];

    public int LastSet { get; private set; } = NoSet;

    /// <summary>The difficulty of the board played last; 0 while nothing was played.</summary>
    public int LastDifficulty { get; private set; }

    public bool IsEmpty => sets.Count == 0 && LastSet == NoSet;

    /// <summary>The stickers of all sets together.</summary>
    public int StickerCount
    {
        get
        {
            var count = 0;
            foreach (var set in sets.Values)
            {
                count += set.Stickers.Count;
            }

            return count;
        }
    }

    public bool HasSticker(int set, string picture) => sets.TryGetValue(set, out var record) && record.Stickers.Contains(picture);

    /// <summary>The set's stickers by picture name, in name order.</summary>
    public IReadOnlyCollection<string> Stickers(int set) => sets.TryGetValue(set, out var record) ? record.Stickers : [];

    public int BoardsWon(int set, int difficulty) =>
        sets.TryGetValue(set, out var record) && record.Boards.TryGetValue(difficulty, out var board) ? board.Won : 0;

    /// <summary>The child's fastest win of that board, or none.</summary>
    public float? BestSeconds(int set, int difficulty) =>
        sets.TryGetValue(set, out var record) && record.Boards.TryGetValue(difficulty, out var board) && board.Best > 0 ? board.Best : null;

    /// <summary>Every (set, difficulty) with a best time.</summary>
    public IEnumerable<(int Set, int Difficulty, float Seconds)> BestTimes()
    {
        foreach (var (set, record) in sets)
        {
            foreach (var (difficulty, board) in record.Boards)
            {
                if (board.Best > 0)
                {
                    yield return (set, difficulty, board.Best);
                }
            }
        }
    }

    public void Played(int set, int difficulty)
    {
        if (IsSet(set) && IsDifficulty(difficulty))
        {
            LastSet = set;
            LastDifficulty = difficulty;
        }
    }

    /// <summary>Counts a won board and, when one is given, its sticker; true when the time is the child's best for it.</summary>
    public bool Won(BoardResult result, string? sticker)
    {
        if (!IsSet(result.Set) || !IsDifficulty(result.Difficulty))
        {
            return false;
        }

        var record = Record(result.Set);
        record.Boards.TryGetValue(result.Difficulty, out var board);
        var seconds = IsTime(result.Seconds) ? result.Seconds : 0f;
        var best = seconds > 0 && (board.Best <= 0 || seconds < board.Best);
        record.Boards[result.Difficulty] = new Board(board.Won == int.MaxValue ? board.Won : board.Won + 1, best ? seconds : board.Best);
        if (sticker != null)
        {
            AddSticker(result.Set, sticker);
        }

        return best;
    }

    public void AddSticker(int set, string picture)
    {
        if (IsSet(set) && IsPictureName(picture))
        {
            var stickers = Record(set).Stickers;
            if (stickers.Count < MaxStickersPerSet)
            {
                stickers.Add(picture);
            }
        }
    }

    /// <summary>
    /// Both copies in one: every sticker of either, the larger count and the shorter time of each board; the last
    /// board played is <paramref name="first"/>'s where it has one (it is this device's).
    /// </summary>
    public static ChildProgress Merge(ChildProgress first, ChildProgress second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var merged = new ChildProgress();
        merged.Add(second);
        merged.Add(first);
        var last = first.LastSet != NoSet ? first : second;
        merged.LastSet = last.LastSet;
        merged.LastDifficulty = last.LastDifficulty;
        return merged;
    }

    public ChildProgress Copy() => Merge(this, new ChildProgress());

    /// <summary>Compact JSON in a fixed order, so equal progress gives equal text.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            json.WriteNumber("lastSet", LastSet);
            json.WriteNumber("lastDifficulty", LastDifficulty);
            json.WriteStartArray("sets");
            foreach (var (set, record) in sets)
            {
                json.WriteStartObject();
                json.WriteNumber("set", set);
                json.WriteStartArray("stickers");
                foreach (var sticker in record.Stickers)
                {
                    json.WriteStringValue(sticker);
                }

                json.WriteEndArray();
                json.WriteStartArray("boards");
                foreach (var (difficulty, board) in record.Boards)
                {
                    json.WriteStartObject();
                    json.WriteNumber("difficulty", difficulty);
                    json.WriteNumber("won", board.Won);
                    json.WriteNumber("bestSeconds", board.Best);
                    json.WriteEndObject();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a stored document; false (and empty progress) when it is not one. Entries out of range are left out
    /// and unknown fields ignored, so a newer game's document gives what this game understands of it.
    /// </summary>
    public static bool TryParse(string? text, out ChildProgress progress, out int version)
    {
        progress = new ChildProgress();
        version = 0;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !Int(root, "version", out version) || version < 1)
            {
                return false;
            }

            if (root.TryGetProperty("sets", out var sets) && sets.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in sets.EnumerateArray())
                {
                    progress.ReadSet(entry);
                }
            }

            if (Int(root, "lastSet", out var lastSet) && Int(root, "lastDifficulty", out var lastDifficulty))
            {
                progress.Played(lastSet, lastDifficulty);
            }

            return true;
        }
        catch (JsonException)
        {
            progress = new ChildProgress();
            return false;
        }
    }

    private static bool IsSet(int set) => set is >= 0 and <= MaxSet;

    private static bool IsDifficulty(int difficulty) => difficulty >= AppConfig.minDifficulty && difficulty <= AppConfig.maxDifficulty;

    private static bool IsTime(float seconds) => float.IsFinite(seconds) && seconds > 0 && seconds < 1_000_000f;

    private static bool IsPictureName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxPictureName && !name.AsSpan().ContainsAnyInRange('\0', '\u001f');

    private static bool Int(JsonElement element, string name, out int value)
    {
        value = 0;
        return element.TryGetProperty(name, out var property) && property.ValueKind == JsonValueKind.Number && property.TryGetInt32(out value);
    }

    private void ReadSet(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object || !Int(entry, "set", out var set) || !IsSet(set))
        {
            return;
        }

        if (entry.TryGetProperty("stickers", out var stickers) && stickers.ValueKind == JsonValueKind.Array)
        {
            foreach (var sticker in stickers.EnumerateArray())
            {
                if (sticker.ValueKind == JsonValueKind.String)
                {
                    AddSticker(set, sticker.GetString()!);
                }
            }
        }

        if (entry.TryGetProperty("boards", out var boards) && boards.ValueKind == JsonValueKind.Array)
        {
            foreach (var board in boards.EnumerateArray())
            {
                if (board.ValueKind == JsonValueKind.Object && Int(board, "difficulty", out var difficulty) && IsDifficulty(difficulty)
                    && Int(board, "won", out var won) && won >= 0)
                {
                    var best = board.TryGetProperty("bestSeconds", out var b) && b.ValueKind == JsonValueKind.Number && b.TryGetSingle(out var s) && IsTime(s) ? s : 0f;
                    Combine(set, difficulty, new Board(won, best));
                }
            }
        }
    }

    private void Add(ChildProgress other)
    {
        foreach (var (set, record) in other.sets)
        {
            foreach (var sticker in record.Stickers)
            {
                AddSticker(set, sticker);
            }

            foreach (var (difficulty, board) in record.Boards)
            {
                Combine(set, difficulty, board);
            }
        }
    }

    private void Combine(int set, int difficulty, Board board)
    {
        var boards = Record(set).Boards;
        if (!boards.TryGetValue(difficulty, out var mine))
        {
            boards[difficulty] = board;
            return;
        }

        var best = mine.Best <= 0 ? board.Best : board.Best <= 0 ? mine.Best : Math.Min(mine.Best, board.Best);
        boards[difficulty] = new Board(Math.Max(mine.Won, board.Won), best);
    }

    private SetRecord Record(int set)
    {
        if (!sets.TryGetValue(set, out var record))
        {
            record = new SetRecord();
            sets.Add(set, record);
        }

        return record;
    }

    /// <summary>Boards won and the best time in seconds (0 for none).</summary>
    private readonly record struct Board(int Won, float Best);

    private sealed class SetRecord
    {
        public SortedSet<string> Stickers { get; } = new(StringComparer.Ordinal);

        public SortedDictionary<int, Board> Boards { get; } = [];
    }
}
