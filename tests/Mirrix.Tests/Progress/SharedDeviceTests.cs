/*
 * Plays turns of different children over one in-memory device store and checks which progress ends
 * up with whom. Each test hands the same store to every ProgressRun it starts, so nothing else
 * carries over on the device, while the accounts live in the backend that the fixture shares
 * across the class. Progress is checked in the run and in the account separately, because a leak
 * could show in either. The tests use different nicks, so an account filled by one does not
 * disturb the other.
 */
using Mirrix.Engine;

namespace Mirrix.Tests.Progress;

/// <summary>Two children taking turns on one device: what the device keeps for one never goes to the other.</summary>
public sealed class SharedDeviceTests(ProgressBackend backend) : IClassFixture<ProgressBackend>
{
    private ProgressRun Start(IPreferenceStore device, string nick) =>
        ProgressRun.Start(device, backend.Host, backend.Http, (nick, ProgressBackend.Password));

    [Fact]
    public async Task Progress_kept_on_the_device_goes_only_to_its_own_child_at_that_childs_next_login()
    {
        var device = new MemoryPreferenceStore();
        using (var kuba = Start(device, "Kuba"))
        {
            kuba.WaitLoggedIn();

            // Logged out in the very frame of the win, so only the device has that board.
            BoardEvents.Dealt(2, 3);
            // Raised directly, with no frame stepped before the logout; stepping here would give
            // the save a chance to reach the account and void the case.
            BoardEvents.Won(new BoardResult(2, 3, 9, 1, 44f));
            kuba.LogOut();
            kuba.Host.Click("ButtonKeepOnDevice");
            kuba.Host.Step(2);
            Assert.Equal(1, kuba.Progress.BoardsWon(2, 3));
        }

        using (var ema = Start(device, "Ema"))
        {
            ema.WaitLoggedIn();
            // Checked before Ema wins anything, so whatever is found here could only have come
            // from the store or her account.
            Assert.True(ema.Progress.IsEmpty, "Another child's kept progress came into this child's: " + ema.Progress.ToJson());
            ema.Win(0, 2, 20f, "cat");
            ema.WaitFor(() => ema.Keeper.AccountHasAll, "the account's copy");
            Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Ema"), out var emas, out _));
            Assert.Equal(0, emas.BoardsWon(2, 3));
            Assert.Equal(1, emas.BoardsWon(0, 2));
            ema.LogOut();
            ema.Host.Click("ButtonForgetOnDevice");
            ema.Host.Step(2);
        }

        // The nick is in lower case this time: the kept copy has to be found for the same child
        // whatever the case of the typed name.
        using var back = Start(device, "kuba");
        back.WaitLoggedIn();
        Assert.Equal(1, back.Progress.BoardsWon(2, 3));
        Assert.Equal(0, back.Progress.BoardsWon(0, 2));
        // Read with no further wait, so the login itself must have carried the kept board to the
        // account; 44 seconds is the time of the win made just before the logout.
        Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Kuba"), out var kubas, out _));
        Assert.Equal(44f, kubas.BestSeconds(2, 3));
        Assert.Equal(0, kubas.BoardsWon(0, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_question_left_open_by_an_older_game_keeps_that_childs_copy_from_the_next_childs_login(bool unsent)
    {
        // Stored by a game whose copies had no owner: Bára's board, and the logout question never answered.
        var device = new MemoryPreferenceStore();
        var baras = ChildProgressTests.P("s1:owl b1/4=2@61 l1/4").ToJson();
        device.SetString(ProgressKeeper.LocalKey, baras);
        // The value is the child's key, with "!" appended in the unsent case. That mark decides
        // what forgetting leaves behind in the last assertion.
        device.SetString(ProgressKeeper.AskKeepKey, ProgressKeeper.ChildKey("Bára") + (unsent ? "!" : string.Empty));

        using var vojta = Start(device, "Vojta");
        vojta.WaitLoggedIn();
        Assert.Equal(0, vojta.Progress.BoardsWon(1, 4));
        vojta.Win(0, 2, 20f, "cat");
        vojta.WaitFor(() => vojta.Keeper.AccountHasAll, "the account's copy");
        Assert.True(ChildProgress.TryParse(await backend.AccountStateAsync("Vojta"), out var account, out _));
        Assert.Equal(0, account.BoardsWon(1, 4));

        // Forgetting Bára's copy now leaves Vojta's alone; what her account may lack still waits for her.
        var vojtas = vojta.Progress.ToJson();
        Assert.True(vojta.Runtime.FindObject(KeepPrompt.ObjectName) != null, "The open question did not come back.");
        vojta.Host.Click("ButtonForgetOnDevice");
        vojta.Host.Step(2);
        Assert.Equal(vojtas, vojta.Progress.ToJson());
        Assert.Equal(vojtas, device.GetString(ProgressKeeper.LocalKey));
        // With the "!" mark the copy must move, text unchanged, under Bára's unsent key; without
        // it nothing may be left there, so null is expected.
        Assert.Equal(unsent ? baras : null, device.GetString(ProgressKeeper.UnsentKey(ProgressKeeper.ChildKey("Bára"))));
    }
}
