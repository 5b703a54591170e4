/*
 * Plays three boards in a row and filters the info log down to the completion and contest-form
 * messages. The expected arrays fix order as well as count, so a form shown early, twice or to a
 * logged-out player fails.
 */
using Mirrix;
using Mirrix.Engine;
using Vantorel.Network;

namespace Mirrix.Tests.Game;

public sealed class ContestFormTests
{
    private static List<string> PlayThreeBoards(bool loggedIn)
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0);
        RestAPI.UserLogged = loggedIn;
        for (var board = 0; board < 3; board++)
        {
            // The first board is already dealt, so this holds the boards that follow at the
            // smallest size.
            Director.difficulty = AppConfig.minDifficulty;
            world.PlayBoard();
        }

        return world.Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
    }

    [Theory]
    [InlineData(true, new[] { "Completed 1 levels", "Completed 2 levels", "Completed 3 levels", "ShowContestForm" })]
    [InlineData(false, new[] { "Completed 1 levels", "Completed 2 levels", "Completed 3 levels" })]
    public void The_contest_form_is_offered_once_on_the_third_board_and_only_when_logged_in(bool loggedIn, string[] expected)
    {
        var info = PlayThreeBoards(loggedIn);
        Assert.Equal(expected, info.Where(m => m.StartsWith("Completed", StringComparison.Ordinal) || m == "ShowContestForm"));
    }
}
