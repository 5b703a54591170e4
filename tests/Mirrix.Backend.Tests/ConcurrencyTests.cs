using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests;

/// <summary>Counters under load from several clients at once (PostgresTests runs the same over two instances).</summary>
public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Parallel_increments_from_eight_clients_lose_nothing_on_sqlite()
    {
        await using var harness = await BackendHarness.StartAsync();

        var total = await ParallelIncrements.RunAsync("parallel", harness);

        Assert.Equal(1800, ParallelIncrements.ExpectedTotal);
        Assert.Equal(ParallelIncrements.ExpectedTotal, total);
    }
}
