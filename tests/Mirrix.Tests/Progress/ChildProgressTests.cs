/*
 * Checks the progress document itself, without a running game: merging two copies, counting wins,
 * writing JSON and reading damaged or newer JSON. Most expectations are written in the short
 * notation that P turns into JSON and parses. Both sides are then compared as ToJson text, so
 * differences in the order of tokens do not matter. AccountProgressTests builds its documents with
 * P too.
 */
using System.Globalization;
using System.Text;

namespace Mirrix.Tests.Progress;

public sealed class ChildProgressTests
{
    /// <summary>
    /// Progress written short: "s0:cat" a sticker, "b0/2=3@12.5" three wins of set 0 at difficulty 2 with a best
    /// of 12.5 s ("b0/2=3" without a time), "l1/4" the board played last.
    /// </summary>
    internal static ChildProgress P(string text)
    {
        var json = new StringBuilder("""{"version":1""");
        // Sorted by set number, so the sets come out in ascending order whatever order the tokens
        // have. The local function below adds an empty entry the first time a set is named.
        var sets = new SortedDictionary<int, (List<string> Stickers, List<string> Boards)>();
        (List<string> Stickers, List<string> Boards) Set(int s) => sets.TryGetValue(s, out var e) ? e : sets[s] = ([], []);
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var body = token[1..];
            switch (token[0])
            {
                case 's':
                    var (set, name) = (int.Parse(body[..body.IndexOf(':', StringComparison.Ordinal)], CultureInfo.InvariantCulture), body[(body.IndexOf(':', StringComparison.Ordinal) + 1)..]);
                    Set(set).Stickers.Add($"\"{name}\"");
                    break;
                case 'b':
                    var parts = body.Split('/', '=', '@');
                    var best = parts.Length > 3 ? $",\"bestSeconds\":{parts[3]}" : string.Empty;
                    Set(int.Parse(parts[0], CultureInfo.InvariantCulture)).Boards.Add($"{{\"difficulty\":{parts[1]},\"won\":{parts[2]}{best}}}");
                    break;
                case 'l':
                    var last = body.Split('/');
                    // Written straight after the version, while stickers and boards are only
                    // collected until the loop ends. The token may therefore stand anywhere in the
                    // text, and without it both fields are absent.
                    json.Append(",\"lastSet\":" + last[0] + ",\"lastDifficulty\":" + last[1]);
                    break;
            }
        }

        json.Append(",\"sets\":[").AppendJoin(',', sets.Select(e => $"{{\"set\":{e.Key},\"stickers\":[{string.Join(',', e.Value.Stickers)}],\"boards\":[{string.Join(',', e.Value.Boards)}]}}")).Append("]}");
        // A mistake in the notation shows up here, with the JSON it produced as the message.
        Assert.True(ChildProgress.TryParse(json.ToString(), out var progress, out _), json.ToString());
        return progress;
    }

    /// <summary>
    /// Counts take the larger side and times the shorter, independently: 3 wins at 20 s and 5 wins
    /// at 25 s give 5 wins at 20 s, not 8. A time on one side only is kept. The account's last
    /// board is used only when the device has none, as in the row with an empty device.
    /// </summary>
    [Theory]
    [InlineData("s0:cat s0:dog", "s0:dog s1:fox", "s0:cat s0:dog s1:fox")]
    [InlineData("b0/2=3@20", "b0/2=5@25", "b0/2=5@20")]
    [InlineData("b0/2=7@31.5", "b0/2=2@18.25", "b0/2=7@18.25")]
    [InlineData("b0/3=1", "b0/3=2@30 b1/5=1@90", "b0/3=2@30 b1/5=1@90")]
    [InlineData("l1/4", "l0/2 s2:owl", "l1/4 s2:owl")]
    [InlineData("", "l0/2 b0/2=1@9", "l0/2 b0/2=1@9")]
    [InlineData("s3:bee b3/4=2@40 l3/4", "", "s3:bee b3/4=2@40 l3/4")]
    [InlineData("", "", "")]
    public void Merging_keeps_every_sticker_the_larger_count_the_shorter_time_and_this_devices_last_board(string device, string account, string expected)
    {
        var merged = ChildProgress.Merge(P(device), P(account));

        Assert.Equal(P(expected).ToJson(), merged.ToJson());

        // The other way round only the last board may differ; merging again changes nothing.
        var other = ChildProgress.Merge(P(account), P(device));
        Assert.Equal(WithoutLast(merged.ToJson()), WithoutLast(other.ToJson()));
        Assert.Equal(merged.ToJson(), ChildProgress.Merge(merged, P(account)).ToJson());
    }

    /// <summary>
    /// The result of Won speaks only of the time. 40 s is the first and so a best, 41 s is slower,
    /// 35.5 s is a new best and NaN is no time at all, yet all four wins are counted. A null
    /// picture adds no sticker.
    /// </summary>
    [Fact]
    public void A_won_board_counts_keeps_the_best_time_and_says_when_it_is_a_new_best()
    {
        var progress = new ChildProgress();

        Assert.True(progress.Won(new BoardResult(1, 3, 9, 2, 40f), "owl"));
        Assert.False(progress.Won(new BoardResult(1, 3, 9, 0, 41f), null));
        Assert.True(progress.Won(new BoardResult(1, 3, 9, 0, 35.5f), "bee"));
        Assert.False(progress.Won(new BoardResult(1, 3, 9, 0, float.NaN), null));

        Assert.Equal(4, progress.BoardsWon(1, 3));
        Assert.Equal(35.5f, progress.BestSeconds(1, 3));
        // The bee was earned after the owl but is listed first, so the list does not follow the
        // order of earning.
        Assert.Equal(["bee", "owl"], progress.Stickers(1));
        Assert.Null(progress.BestSeconds(1, 4));
    }

    [Fact]
    public void The_stored_json_carries_its_version_reads_back_the_same_and_a_full_album_fits_the_backends_limit()
    {
        var progress = new ChildProgress();
        // Four sets of 42 long names make 168 stickers, and a win at each difficulty adds a time
        // with many digits, so the size below is measured on a well-filled document.
        for (var set = 0; set < 4; set++)
        {
            for (var picture = 0; picture < 42; picture++)
            {
                progress.AddSticker(set, "picture-with-a-long-name-" + picture);
            }

            for (var d = AppConfig.minDifficulty; d <= AppConfig.maxDifficulty; d++)
            {
                progress.Won(new BoardResult(set, d, d * d, 0, 1234.5678f), null);
            }
        }

        progress.Played(3, 5);
        var json = progress.ToJson();

        Assert.StartsWith("""{"version":1,"lastSet":3,"lastDifficulty":5,"sets":[{"set":0,"stickers":[""", json, StringComparison.Ordinal);
        Assert.True(ChildProgress.TryParse(json, out var read, out var version));
        Assert.Equal((ChildProgress.Version, json), (version, read.ToJson()));
        var bytes = Encoding.UTF8.GetByteCount(json);
        // The limit is in bytes, hence the UTF-8 count and not the string's length. A third of the
        // limit is demanded to leave room for growth.
        Assert.True(bytes < ProgressKeeper.MaxStateBytes / 3, $"A full album takes {bytes} bytes.");
    }

    /// <summary>
    /// Rejected are text that is not JSON, a root that is not an object, a version that is missing,
    /// zero or a string, and a document cut off before its closing brackets. The out value is still
    /// an empty progress, not null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("""{"version":0,"lastSet":1,"lastDifficulty":2}""")]
    [InlineData("""{"version":"1","lastSet":1,"lastDifficulty":2}""")]
    [InlineData("""{"version":1,"sets":[{"set":0,"stickers":["cat"]}""")]
    public void What_is_not_a_progress_document_reads_as_none(string text)
    {
        Assert.False(ChildProgress.TryParse(text, out var progress, out _));
        Assert.True(progress.IsEmpty);
    }

    /// <summary>
    /// Bad entries are dropped one by one, not with the whole document. Set -1, difficulty 9 and a
    /// count of -1 go, as do stickers that are empty, not strings or hold a control character. A
    /// board with a bad time keeps its wins: "fast" and -3 leave 2 and 1 wins without a time. A
    /// last difficulty of 9 discards the last board entirely.
    /// </summary>
    [Fact]
    public void Entries_out_of_range_are_left_out_and_a_newer_games_fields_ignored()
    {
        const string text = """
            {"version":7,"future":{"x":1},"lastSet":0,"lastDifficulty":9,"sets":[
              {"set":-1,"stickers":["lost"]},
              {"set":0,"stickers":[5,"","ok","a\u0001b",null],"medals":3,"boards":[
                {"difficulty":9,"won":1},{"difficulty":2,"won":-1},{"difficulty":3,"won":2,"bestSeconds":"fast"},{"difficulty":4,"won":1,"bestSeconds":-3}]}]}
            """;

        Assert.True(ChildProgress.TryParse(text, out var progress, out var version));

        Assert.Equal(7, version);
        Assert.Equal(P("s0:ok b0/3=2 b0/4=1").ToJson(), progress.ToJson());
    }

    /// <summary>
    /// Cuts out both last-board fields and leaves the comma after them, which is harmless because
    /// the two compared strings are cut alike. A negative last set is matched too.
    /// </summary>
    private static string WithoutLast(string json) => System.Text.RegularExpressions.Regex.Replace(json, "\"lastSet\":-?\\d+,\"lastDifficulty\":\\d+", string.Empty);
}
