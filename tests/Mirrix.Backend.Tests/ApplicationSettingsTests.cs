/*
 * Starts backends with settings other than the harness's defaults and checks that getAppConfig
 * reports them and that the save calls obey them. One test switches both kinds of saving off. The
 * other starts two backends in turn on one folder, to show that the stored application follows the
 * settings of the latest start.
 */
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>An application's save flags and slot count decide what its children may save.</summary>
public sealed class ApplicationSettingsTests
{
    [Fact]
    public async Task Application_without_saves_refuses_states_and_scores()
    {
        // One slot is kept so that slot 0 is valid, and the child is logged in below; the refusals
        // can then only come from the switched-off flags.
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(slots: 1, saveState: false, saveScore: false));
        var (token, _) = await harness.LoggedInAsync();

        var application = (await harness.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("application");
        var state = await harness.CallAsync("AppState", "saveAppState", new { token, slotNumber = 0, metaData = "m", data = Array.Empty<object>() });
        // Reading is refused as well as writing: the listing gives an error, not an empty list.
        var listing = await harness.CallAsync("AppState", "getAppStates", new { token });
        var rank = await harness.CallAsync("Ranking", "saveRank", new { token, slotNumber = 0, score = 1, time = 0, finished = false, answer = "", level = 0 });

        Assert.False(application.GetProperty("saveStateEnabled").GetBoolean());
        Assert.False(application.GetProperty("saveScoreEnabled").GetBoolean());
        Assert.Equal(1, application.Int("saveStateMaxSlots"));
        Assert.Equal(("ERROR", "SAVE_STATE_DISABLED"), (state.Text("status"), state.Text("code")));
        Assert.Equal(("ERROR", "SAVE_STATE_DISABLED"), (listing.Text("status"), listing.Text("code")));
        // States and scores have separate flags and separate codes, so a mix-up between the two
        // checks would show here.
        Assert.Equal(("ERROR", "SAVE_SCORE_DISABLED"), (rank.Text("status"), rank.Text("code")));
    }

    [Fact]
    public async Task Restart_with_new_settings_updates_the_seeded_application()
    {
        var folder = Directory.CreateTempSubdirectory("mirrix-backend-test-").FullName;
        try
        {
            // The block ends the first backend before the second one opens the same database.
            await using (var first = await BackendHarness.StartAsync(BackendHarness.Options(slots: 1), folder))
            {
                await first.CreateTokenAsync();
            }

            // The application is already stored with 1 slot. Seeding that only inserted missing
            // applications would keep the 1, and the check for 5 would fail.
            await using var second = await BackendHarness.StartAsync(BackendHarness.Options(slots: 5), folder);
            var token = await second.CreateTokenAsync();

            Assert.Equal(5, (await second.CallAsync("AppConfig", "getAppConfig", new { token })).GetProperty("application").Int("saveStateMaxSlots"));
        }
        finally
        {
            // second belongs to the try block and is disposed on leaving it, so its files are
            // closed before the folder goes, even when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
