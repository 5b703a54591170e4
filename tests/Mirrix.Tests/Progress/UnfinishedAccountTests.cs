/*
 * Follows one child through a logout and a later look at the account, with one device store kept
 * across the runs. Two tests reset progress, before or after the logout, and expect the next login
 * to empty the account; the third has an account in a newer format that does not take the new
 * board. Accounts persist in the backend shared by the class, so each test uses a nick of its own.
 */
using Mirrix.Engine;

namespace Mirrix.Tests.Progress;

/// <summary>What the account had not taken when the child left: it reaches the account later, never only seems to.</summary>
public sealed class UnfinishedAccountTests(ProgressBackend backend) : IClassFixture<ProgressBackend>
{
    private ProgressRun Start(IPreferenceStore device, string nick) =>
        ProgressRun.Start(device, backend.Host, backend.Http, (nick, ProgressBackend.Password));

    [Fact]
    public async Task A_reset_that_had_not_reached_the_account_at_the_logout_empties_it_at_the_next_login()
    {
        // Seeded in the account only; the device starts empty, so the sticker seen after the login
        // proves that the account was read.
        await backend.SeedAsync("Ema", ChildProgressTests.P("s3:bee b3/2=4@12 l3/2").ToJson());
        var device = new MemoryPreferenceStore();
        using (var run = Start(device, "Ema"))
        {
            run.WaitLoggedIn();
            Assert.Equal(["bee"], run.Progress.Stickers(3));

            // Logged out in the very frame of the reset: its save cannot have been sent.
            PlayPreferences.Of(run.Runtime).RequestProgressReset();
            run.LogOut();
            run.Host.Step(2);
        }

        // Proves the premise: the account still has the sticker after the logout, so the emptying
        // checked below must come from the next login.
        Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Ema"), out var before, out _));
        Assert.Equal(["bee"], before.Stickers(3));

        using var back = Start(device, "Ema");
        back.WaitLoggedIn();
        // Merging the account into the device's copy would bring the sticker back; the remembered
        // reset has to win over it.
        Assert.True(back.Progress.IsEmpty, "The reset was undone: " + back.Progress.ToJson());
        Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Ema"), out var account, out _));
        Assert.True(account.IsEmpty);

        // Done once: what is won after it is kept.
        back.Win(0, 2, 20f, "cat");
        back.WaitFor(() => back.Keeper.AccountHasAll, "the account's copy");
        back.LogOut();
        back.Host.Click("ButtonKeepOnDevice");
        back.Host.Step(2);
        // If the reset were still remembered, this third login would wipe the board won since; one
        // board shows that it was used up.
        using var again = Start(device, "Ema");
        again.WaitLoggedIn();
        Assert.Equal(1, again.Progress.BoardsWon(0, 2));
    }

    [Fact]
    public async Task A_reset_of_a_copy_kept_on_the_device_after_the_logout_empties_that_childs_account_at_the_next_login()
    {
        var device = new MemoryPreferenceStore();
        using (var run = Start(device, "Kuba"))
        {
            run.WaitLoggedIn();
            run.Win(2, 2, 25f, "bus");
            // The account must hold the board before the reset, or finding it empty at the end
            // would prove nothing.
            run.WaitFor(() => run.Keeper.AccountHasAll, "the account's copy");
            run.LogOut();
            run.Host.Click("ButtonKeepOnDevice");
            run.Host.Step(2);

            // Nobody is logged in any more, so the reset can only be noted on the device, for the
            // child whose copy was kept.
            PlayPreferences.Of(run.Runtime).RequestProgressReset();
            run.Host.Step();
            Assert.True(run.Progress.IsEmpty);
        }

        using var back = Start(device, "Kuba");
        back.WaitLoggedIn();
        Assert.True(back.Progress.IsEmpty, "The reset was undone: " + back.Progress.ToJson());
        Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Kuba"), out var account, out _));
        Assert.True(account.IsEmpty);
    }

    [Fact]
    public async Task Boards_a_newer_games_account_would_not_take_are_set_aside_when_the_device_forgets_the_child()
    {
        const string newer = """{"version":2,"lastSet":0,"lastDifficulty":2,"sets":[{"set":0,"stickers":["cat"],"boards":[]}]}""";
        await backend.SeedAsync("Vojta", newer);
        var device = new MemoryPreferenceStore();
        using (var run = Start(device, "Vojta"))
        {
            run.WaitLoggedIn();
            run.Win(1, 3, 40f, "owl");
            // This turns true although the account never takes the board, as the unchanged account
            // text below shows: here it means that nothing more is to be sent, not that everything
            // was stored.
            run.WaitFor(() => run.Keeper.AccountHasAll, "the account settled");
            run.LogOut();
            run.Host.Click("ButtonForgetOnDevice");
            run.Host.Step(2);
            Assert.True(run.Progress.IsEmpty);
        }

        Assert.Equal(newer, await backend.AccountStateAsync("Vojta"));
        // Forgetting empties the run's progress, but the board that the account lacks must survive
        // under the child's unsent key.
        Assert.True(ChildProgress.TryParse(device.GetString(ProgressKeeper.UnsentKey(ProgressKeeper.ChildKey("Vojta"))), out var setAside, out _));
        Assert.Equal(1, setAside.BoardsWon(1, 3));
    }
}
