/*
 * Registers applications with chosen counter constants, issues tokens with chosen tickets, and
 * checks how signed increments change the stored counts. The backend asks the tickets callback for
 * a ticket, and that callback reads nextTicket, so TokenForAsync sets the field just before it
 * creates a token. The test then signs with the same constant and ticket. xUnit builds a new
 * instance per test case, so neither the harness nor the ticket carries over between cases.
 */
using Microsoft.Extensions.DependencyInjection;
using Mirrix.Backend.Storage;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>getCounter and incrementCounter with its signature ((constant XOR ticket) + increment, 32-bit).</summary>
public sealed class MetricTests : IAsyncLifetime
{
    private BackendHarness? harness;
    /// <summary>
    /// Written by the test and read by the backend through the callback, possibly on another
    /// thread, hence the volatile access.
    /// </summary>
    private int nextTicket = 77;

    private BackendHarness Harness => harness!;

    public async Task InitializeAsync() => harness = await BackendHarness.StartAsync(BackendHarness.Options(tickets: () => Volatile.Read(ref nextTicket)));

    public async Task DisposeAsync() => await Harness.DisposeAsync();

    // The signatures are written out, not computed, so the test cannot share a mistake with the server.
    [Theory]
    [InlineData(0x12345678, 0x0F0F0F0F, 1, 490428792)]
    [InlineData(int.MaxValue, 0, 1, int.MinValue)]
    [InlineData(-1, int.MaxValue, -1, int.MaxValue)]
    [InlineData(0x40000000, 0x3FFFFFFF, int.MaxValue, -2)]
    [InlineData(int.MinValue, 0, int.MinValue, 0)]
    [InlineData(5, 5, -7, -7)]
    public async Task Increment_with_the_right_signature_is_counted(int counterConstant, int ticket, int increment, int signature)
    {
        // Worked case: 0x12345678 XOR 0x0F0F0F0F is 0x1D3B5977, or 490428791, and adding 1 gives
        // 490428792. Other rows wrap: 0x40000000 XOR 0x3FFFFFFF is int.MaxValue, and adding
        // int.MaxValue gives -2.
        var (token, _) = await TokenForAsync(counterConstant, ticket);

        var answer = await Harness.CallAsync("Metric", "incrementCounter", new { key = "games", increment, signature, token });
        // The count is read back by a separate call, so the test sees what was kept and not just
        // what was answered.
        var counter = await Harness.CallAsync("Metric", "getCounter", new { token, key = "games" });

        Assert.Equal("OK", answer.Text("status"));
        Assert.Equal("INCREMENTED", answer.Text("code"));
        Assert.Equal("games", counter.Text("key"));
        Assert.Equal(increment, counter.Int("count"));
    }

    /// <summary>
    /// The first row is off by one. The second gives int.MaxValue, where a sum that stopped at the
    /// top of the range would end, while the right value wraps to int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0x12345678, 0x0F0F0F0F, 1, 490428793)]
    [InlineData(int.MaxValue, 0, 1, int.MaxValue)]
    [InlineData(0x40000000, 0x3FFFFFFF, int.MaxValue, 0)]
    public async Task Increment_with_a_wrong_signature_is_refused_and_not_counted(int counterConstant, int ticket, int increment, int signature)
    {
        var (token, _) = await TokenForAsync(counterConstant, ticket);

        var answer = await Harness.CallAsync("Metric", "incrementCounter", new { key = "games", increment, signature, token });

        Assert.Equal("ERROR", answer.Text("status"));
        Assert.Equal("BAD_SIGNATURE", answer.Text("code"));
        Assert.Equal(0, (await Harness.CallAsync("Metric", "getCounter", new { token, key = "games" })).Int("count"));
    }

    [Fact]
    public async Task Signature_must_use_the_ticket_of_its_own_token()
    {
        var (first, _) = await TokenForAsync(1000, 1);
        // Changing the ticket now gives the second token of the same application ticket 2, while
        // the first keeps ticket 1.
        Volatile.Write(ref nextTicket, 2);
        var second = await Harness.CreateTokenAsync(UuidFor(1000));

        // With ticket 1 the signature is (1000 XOR 1) + 1 = 1002. The second token would need
        // (1000 XOR 2) + 1 = 1003, so it is refused.
        var withOtherTicket = await Harness.CallAsync("Metric", "incrementCounter", new { key = "k", increment = 1, signature = (1000 ^ 1) + 1, token = second });
        var withOwnTicket = await Harness.CallAsync("Metric", "incrementCounter", new { key = "k", increment = 1, signature = (1000 ^ 1) + 1, token = first });

        Assert.Equal("BAD_SIGNATURE", withOtherTicket.Text("code"));
        Assert.Equal("OK", withOwnTicket.Text("status"));
    }

    [Fact]
    public async Task Counters_add_up_per_application_and_key()
    {
        // Two different constants give two different UUIDs, hence two applications. The ticket is
        // the same for both, so it cannot be what keeps their counts apart.
        var (token, _) = await TokenForAsync(BackendHarness.CounterConstant + 1, 9);
        var (otherApp, _) = await TokenForAsync(BackendHarness.CounterConstant + 2, 9);

        foreach (var increment in new[] { 3, 4, -2 })
        {
            // The sum is 3 + 4 - 2 = 5. The unchecked block lets the signature wrap at 32 bits, as
            // the scheme demands.
            await Harness.CallAsync("Metric", "incrementCounter", new { key = "opened", increment, signature = unchecked(((BackendHarness.CounterConstant + 1) ^ 9) + increment), token });
        }

        Assert.Equal(5, (await Harness.CallAsync("Metric", "getCounter", new { token, key = "opened" })).Int("count"));
        Assert.Equal(0, (await Harness.CallAsync("Metric", "getCounter", new { token, key = "other" })).Int("count"));
        Assert.Equal(0, (await Harness.CallAsync("Metric", "getCounter", new { token = otherApp, key = "opened" })).Int("count"));
    }

    [Fact]
    public async Task Count_that_would_leave_the32_bit_range_is_refused()
    {
        // With constant 0 and ticket 0 the signature equals the increment, so both calls below are
        // rightly signed and the second can fail on the range alone.
        var (token, _) = await TokenForAsync(0, 0);
        await Harness.CallAsync("Metric", "incrementCounter", new { key = "big", increment = int.MaxValue, signature = int.MaxValue, token });

        var answer = await Harness.CallAsync("Metric", "incrementCounter", new { key = "big", increment = 1, signature = 1, token });

        Assert.Equal("ERROR", answer.Text("status"));
        Assert.Equal("COUNTER_OVERFLOW", answer.Text("code"));
        // The refused increment leaves the old count in place, neither wrapped nor reset.
        Assert.Equal(int.MaxValue, (await Harness.CallAsync("Metric", "getCounter", new { token, key = "big" })).Int("count"));
    }

    [Theory]
    [InlineData("dead", 1, "TOKEN_DEAD")]
    [InlineData("", 1, "TOKEN_DEAD")]
    [InlineData(null, 0, "BAD_KEY")]
    [InlineData(null, 65, "BAD_KEY")]
    [InlineData(null, 60_000, "BAD_KEY")]
    public async Task Counter_operations_need_a_live_token_and_a_key_of_at_most64_characters(string? token, int keyLength, string code)
    {
        // A null in the data stands for a live token, which an attribute cannot supply. The empty
        // string is passed on as it is.
        token ??= await Harness.CreateTokenAsync();
        var key = new string('k', keyLength);

        var read = await Harness.CallAsync("Metric", "getCounter", new { token, key });
        // The signature is a plain 0, since the expected refusals concern the token or the key. A
        // key of 60,000 characters still fits the body limit, so the answer comes from the key
        // check.
        var increment = await Harness.CallAsync("Metric", "incrementCounter", new { key, increment = 1, signature = 0, token });

        Assert.Equal(("ERROR", code), (read.Text("status"), read.Text("code")));
        Assert.Equal(("ERROR", code), (increment.Text("status"), increment.Text("code")));
    }

    /// <summary>
    /// The constant becomes the last twelve hex digits: 1000 gives 0000000003e8 and -1 gives
    /// 0000ffffffff.
    /// </summary>
    private static string UuidFor(int counterConstant) => $"00000000-0000-4000-8000-{(uint)counterConstant:x12}";

    /// <summary>A token of an application with the given constant, issued with the given session ticket.</summary>
    private async Task<(string Token, string Uuid)> TokenForAsync(int counterConstant, int ticket)
    {
        var uuid = UuidFor(counterConstant);
        await Harness.Backend.Services.GetRequiredService<ApplicationStore>().RegisterAsync(
            new ApplicationRecord(0, uuid, "Counter test", "1", true, true, 1, counterConstant),
            CancellationToken.None);
        // This must precede the token's creation, because a ticket set later would not belong to
        // that token.
        Volatile.Write(ref nextTicket, ticket);
        return (await Harness.CreateTokenAsync(uuid), uuid);
    }
}
