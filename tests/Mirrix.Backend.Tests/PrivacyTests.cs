/*
 * Runs the backend, then searches its database for values that must not stay there. DatabaseScan
 * reports the columns that hold a given text as table.column, so a test can name the single place
 * where an address may be. The rate limit tests share a ManualClock with the backend and move it
 * by hand to reach the end of a window without waiting.
 */
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>What the backend keeps about children and their machines: client addresses only while they count, never an e-mail.</summary>
public sealed class PrivacyTests
{
    /// <summary>
    /// The tests call the backend over loopback, so this is the client address it sees.
    /// </summary>
    private const string Address = "127.0.0.1";

    [Fact]
    public async Task Client_address_leaves_the_database_when_its_login_window_closes()
    {
        var clock = new ManualClock();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock));
        var (token, nick) = await harness.LoggedInAsync();
        // The failed login is what leaves the address in the database; the scan on the next line
        // proves it is there before time moves.
        Assert.Equal("fail", (await harness.LoginAsync(token, nick, "spatne-heslo")).Text("status"));
        var whileCounting = await DatabaseScan.ColumnsHoldingAsync(harness.Folder, Address);

        // One millisecond before the window ends a purge must keep the row, because it still
        // counts. After one more millisecond, at exactly the window's length, the purge must
        // remove it.
        clock.Advance(LoginLimits.Default.Window - TimeSpan.FromMilliseconds(1));
        await harness.Backend.Services.GetRequiredService<Housekeeping>().PurgeAsync(CancellationToken.None);
        var justBefore = await DatabaseScan.ColumnsHoldingAsync(harness.Folder, Address);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await harness.Backend.Services.GetRequiredService<Housekeeping>().PurgeAsync(CancellationToken.None);

        Assert.Equal(["rate_limits.scope_key"], whileCounting);
        Assert.Equal(["rate_limits.scope_key"], justBefore);
        Assert.Empty(await DatabaseScan.ColumnsHoldingAsync(harness.Folder, Address));
    }

    /// <summary>
    /// Here PurgeAsync is not called: HitAsync itself has to clear closed windows, even when the
    /// new hit has a different key.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(60)]
    public async Task Any_new_hit_purges_windows_that_have_closed(int windowMinutes)
    {
        var clock = new ManualClock();
        await using var harness = await BackendHarness.StartAsync(BackendHarness.Options(clock: clock));
        var limits = harness.Backend.Services.GetRequiredService<RateLimitStore>();
        var window = TimeSpan.FromMinutes(windowMinutes);
        await limits.HitAsync("register-address:" + Address, clock.GetUtcNow(), window, CancellationToken.None);

        // Moves to exactly the end of the window, which already counts as closed.
        clock.Advance(window);
        await limits.HitAsync("login-nick:someone-else", clock.GetUtcNow(), window, CancellationToken.None);

        Assert.Empty(await DatabaseScan.ColumnsHoldingAsync(harness.Folder, Address));
        // The new hit is found, so the empty result above means the old row was removed, not that
        // the scan finds nothing.
        Assert.Equal(["rate_limits.scope_key"], await DatabaseScan.ColumnsHoldingAsync(harness.Folder, "someone-else"));
    }

    [Fact]
    public async Task No_email_is_asked_for_or_stored_anywhere()
    {
        await using var harness = await BackendHarness.StartAsync();
        // Fills the database through ordinary play first, so the scans below have real values to
        // look through.
        await FullFlow.RunAsync(harness);
        using var browser = new HttpClient();

        var page = await browser.GetStringAsync(harness.Backend.RegistrationUrl);

        Assert.DoesNotContain("mail", page, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(await DatabaseScan.ColumnsAsync(harness.Folder), column => column.Contains("mail", StringComparison.OrdinalIgnoreCase));
        // Nor does any value the game wrote look like an address.
        Assert.Empty(await DatabaseScan.ColumnsHoldingAsync(harness.Folder, "@"));
    }
}
