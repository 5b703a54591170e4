/*
 * Calls saveRank and getRanking through the backend, as the game would, and checks credits, order
 * and error codes. The tests share one backend and so one ranking, which is why a test that looks
 * at the top places must use scores no other test reaches. Saving needs a logged-in token, while
 * reading the ranking needs only a live one.
 */
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>saveRank and getRanking.</summary>
public sealed class RankingTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private BackendHarness Harness => fixture.Harness;

    [Fact]
    public async Task Credit_is_the_sum_of_the_best_score_of_each_slot()
    {
        var (token, _) = await Harness.LoggedInAsync();

        var credits = new List<int>();
        // Slot 0 gets 120, then 100, which is lower and changes nothing; slot 1 adds 30 for 150;
        // then 200 replaces 120 in slot 0, giving 200 + 30 = 230.
        foreach (var (slotNumber, score) in new[] { (0, 120), (0, 100), (1, 30), (0, 200) })
        {
            var answer = await Harness.CallAsync("Ranking", "saveRank", new { token, slotNumber, score, time = 0, finished = false, answer = "", level = 0 });
            Assert.Equal("OK", answer.Text("status"));
            credits.Add(answer.Int("credit"));
        }

        Assert.Equal([120, 120, 150, 230], credits);
    }

    [Fact]
    public async Task Ranking_lists_children_by_credit_with_their_positions()
    {
        // The lower score is saved first, so the expected order cannot come from the order of
        // saving. Scores above a million keep these two ahead of children left by other tests.
        var (low, lowNick) = await Harness.LoggedInAsync();
        var (high, highNick) = await Harness.LoggedInAsync();
        await Harness.CallAsync("Ranking", "saveRank", new { token = low, slotNumber = 0, score = 1_000_001, time = 0, finished = false, answer = "", level = 0 });
        await Harness.CallAsync("Ranking", "saveRank", new { token = high, slotNumber = 2, score = 1_000_002, time = 0, finished = false, answer = "", level = 0 });
        var anonymous = await Harness.CreateTokenAsync();

        var answer = await Harness.CallAsync("Ranking", "getRanking", new { token = anonymous });

        Assert.Equal("OK", answer.Text("status"));
        var lines = answer.GetProperty("ranking").EnumerateArray().ToList();
        // Positions must run from 1 without gaps, whatever number of children is listed.
        Assert.Equal(Enumerable.Range(1, lines.Count), lines.Select(line => line.Int("position")));
        // Compared with its own sorted copy, so equal credits are allowed and the other children
        // in the ranking need not be known.
        Assert.Equal(lines.Select(line => line.Int("credit")).OrderDescending(), lines.Select(line => line.Int("credit")));
        Assert.Equal([highNick, lowNick], lines.Take(2).Select(line => line.Text("nick")));
    }

    [Fact]
    public async Task Save_rank_needs_a_logged_in_token_and_a_slot_in_range()
    {
        var anonymous = await Harness.CreateTokenAsync();
        var (token, _) = await Harness.LoggedInAsync();

        // Each row has one thing wrong and the rest valid. Slots go from 0 to 2, so 3 and -1 are
        // the nearest values outside.
        foreach (var (data, code) in new (object, string)[]
        {
            (new { token = anonymous, slotNumber = 0, score = 5, time = 0, finished = false, answer = "", level = 0 }, "NOT_LOGGED_IN"),
            (new { token = "dead", slotNumber = 0, score = 5, time = 0, finished = false, answer = "", level = 0 }, "TOKEN_DEAD"),
            (new { token, slotNumber = 3, score = 5, time = 0, finished = false, answer = "", level = 0 }, "SLOT_OUT_OF_RANGE"),
            (new { token, slotNumber = -1, score = 5, time = 0, finished = false, answer = "", level = 0 }, "SLOT_OUT_OF_RANGE"),
        })
        {
            var answer = await Harness.CallAsync("Ranking", "saveRank", data);

            Assert.Equal("ERROR", answer.Text("status"));
            Assert.Equal(code, answer.Text("code"));
            // A refused save must carry no credit field at all, not even a zero the game could
            // show.
            Assert.False(answer.Has("credit"));
        }
    }

    /// <summary>
    /// A token that was never logged in is enough to read the ranking, but an unknown one is not.
    /// </summary>
    [Fact]
    public async Task Get_ranking_needs_a_live_token()
    {
        var answer = await Harness.CallAsync("Ranking", "getRanking", new { token = "dead" });

        Assert.Equal("ERROR", answer.Text("status"));
        Assert.Equal("TOKEN_DEAD", answer.Text("code"));
    }
}
