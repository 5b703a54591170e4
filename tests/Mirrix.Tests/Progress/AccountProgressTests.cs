/*
 * Checks how a child's progress travels between a device and the account: merged at login, saved
 * after a win, kept or forgotten at logout, and emptied by a reset. A ProgressRun plays the game
 * against the backend, while AccountStateAsync and SeedAsync reach the same slot without the game.
 * The backend is one instance for the whole class, so a slot outlives the run that filled it. A
 * test that passes the same preference store to a second run is restarting the same device.
 */
using Mirrix.Engine;

namespace Mirrix.Tests.Progress;

/// <summary>The logged-in child's progress in the account's save slot of the reference backend.</summary>
public sealed class AccountProgressTests(ProgressBackend backend) : IClassFixture<ProgressBackend>
{
    private ProgressRun Start(IPreferenceStore device, string nick) =>
        ProgressRun.Start(device, backend.Host, backend.Http, (nick, ProgressBackend.Password));

    [Fact]
    public async Task Logged_in_wins_reach_the_account_and_another_device_merges_its_own_without_losing_either()
    {
        using (var first = Start(new MemoryPreferenceStore(), "Bára"))
        {
            first.WaitLoggedIn();
            first.Win(0, 2, 30f, "cat");
            first.Win(0, 3, 55f, "dog");
            // Saves are answered from other threads, so the slot may be compared only once the
            // keeper reports that the account has everything.
            first.WaitFor(() => first.Keeper.AccountHasAll, "the account's copy");
            Assert.Equal(first.Progress.ToJson(), await backend.AccountStateAsync("Bára"));
        }

        // Another device, played on before the child logged in there: a guest's two boards, one of them faster.
        var other = new MemoryPreferenceStore();
        using (var guest = ProgressRun.Start(other, backend.Host, backend.Http))
        {
            guest.Win(0, 2, 21.5f, "rabbit");
            guest.Win(1, 4, 80f, "owl");
        }

        // The nick is typed in lower case here, yet the login must reach the slot filled as
        // "Bára".
        using var merged = Start(other, "bára");
        merged.WaitLoggedIn();

        // Board 0/2 was won once on either side, at 30 s and 21.5 s, and merges to one win at 21.5
        // s: counts are not added up. The last board is 1/4, the one this device played, not the
        // account's.
        var expected = ChildProgressTests.P("s0:cat s0:dog s0:rabbit s1:owl b0/2=1@21.5 b0/3=1@55 b1/4=1@80 l1/4");
        Assert.Equal(expected.ToJson(), merged.Progress.ToJson());
        Assert.Equal(expected.ToJson(), await backend.AccountStateAsync("Bára"));
        Assert.Equal(expected.ToJson(), other.GetString(ProgressKeeper.LocalKey));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task After_a_logout_the_progress_stays_on_the_device_only_if_the_parent_says_so(bool keep)
    {
        var device = new MemoryPreferenceStore();
        using var run = Start(device, "Kuba");
        run.WaitLoggedIn();
        run.Win(2, 2, 25f, "bus");
        // With the save confirmed before the logout, the account holds everything, and the answer
        // to the question decides only about the device.
        run.WaitFor(() => run.Keeper.AccountHasAll, "the account's copy");
        var earned = run.Progress.ToJson();

        run.LogOut();
        Assert.True(run.Runtime.FindObject(KeepPrompt.ObjectName) != null, "No question after the logout.");
        run.Host.Click(keep ? "ButtonKeepOnDevice" : "ButtonForgetOnDevice");
        run.Host.Step(2);

        Assert.Null(run.Runtime.FindObject(KeepPrompt.ObjectName));
        Assert.False(device.HasKey(ProgressKeeper.AskKeepKey));
        Assert.Equal(keep ? earned : null, device.GetString(ProgressKeeper.LocalKey));
        Assert.Equal(keep, !run.Progress.IsEmpty);
        // Whichever button was pressed, the account's copy stays as it was earned.
        Assert.Equal(earned, await backend.AccountStateAsync("Kuba"));
    }

    [Fact]
    public async Task An_unanswered_question_comes_back_and_forgetting_sets_aside_what_the_account_may_lack_for_the_next_login()
    {
        var device = new MemoryPreferenceStore();
        using (var run = Start(device, "Bára"))
        {
            run.WaitLoggedIn();

            // Logged out in the very frame of the win: its save cannot have been answered.
            BoardEvents.Dealt(1, 5);
            // The events are raised directly because run.Win steps a frame after the win, which
            // would give the save a chance to go out before the logout.
            BoardEvents.Won(new BoardResult(1, 5, 25, 3, 95f));
            run.LogOut();
        }

        // Started without a login, so the question can come only from what the first run left in
        // the device's store.
        using (var again = ProgressRun.Start(device, backend.Host, backend.Http))
        {
            Assert.True(again.Runtime.FindObject(KeepPrompt.ObjectName) != null, "The question did not come back.");
            again.Host.Click("ButtonForgetOnDevice");
            again.Host.Step(2);
            Assert.True(again.Progress.IsEmpty);
            Assert.False(device.HasKey(ProgressKeeper.LocalKey));
        }

        // The win was forgotten on the device, so it can return only through the copy set aside
        // under the child's key, which this login merges and then saves to the account.
        using var back = Start(device, "Bára");
        back.WaitLoggedIn();
        Assert.Equal(1, back.Progress.BoardsWon(1, 5));
        Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Bára"), out var account, out _));
        Assert.Equal(95f, account.BestSeconds(1, 5));
        Assert.False(device.HasKey(ProgressKeeper.UnsentKey(ProgressKeeper.ChildKey("Bára"))), "The set-aside copy stays after it was merged.");
    }

    [Fact]
    public async Task A_newer_games_progress_is_read_but_never_written_over()
    {
        // Version 2 and the "medals" field are unknown to this game. Saving over the document
        // would lose the medals, so the text must come back unchanged to the letter.
        const string newer = """{"version":2,"lastSet":0,"lastDifficulty":2,"sets":[{"set":0,"stickers":["cat"],"boards":[],"medals":["gold"]}]}""";
        await backend.SeedAsync("Vojta", newer);
        using var run = Start(new MemoryPreferenceStore(), "Vojta");
        run.WaitLoggedIn();
        Assert.True(run.Progress.HasSticker(0, "cat"));

        run.Win(0, 3, 33f, "dog");
        var until = DateTime.UtcNow.AddSeconds(1);
        // The condition looks only at the clock: the wait keeps frames running for a second, so
        // that a wrongly sent save would have arrived before the slot is read.
        run.WaitFor(() => DateTime.UtcNow > until, "a second of play, time enough for a save");

        Assert.True(run.Progress.HasSticker(0, "dog"));
        Assert.Equal(newer, await backend.AccountStateAsync("Vojta"));
    }

    [Fact]
    public async Task A_reset_forgets_the_progress_in_the_account_as_well()
    {
        await backend.SeedAsync("Ema", ChildProgressTests.P("s3:bee b3/2=4@12 l3/2").ToJson());
        var device = new MemoryPreferenceStore();
        using var run = Start(device, "Ema");
        run.WaitLoggedIn();
        Assert.Equal(["bee"], run.Progress.Stickers(3));

        PlayPreferences.Of(run.Runtime).RequestProgressReset();
        run.WaitFor(() => run.Keeper.AccountHasAll, "the emptied account");

        Assert.True(run.Progress.IsEmpty);
        // The slot must still hold a readable document, only an empty one. A missing record would
        // fail the parse.
        Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Ema"), out var account, out _));
        Assert.True(account.IsEmpty);
        Assert.False(device.HasKey(ProgressKeeper.LocalKey));
    }
}
