namespace Mirrix.Backend.Tests.Support;

/// <summary>One backend with the default settings, shared by the tests of a class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private BackendHarness? harness;

    internal BackendHarness Harness => harness ?? throw new InvalidOperationException("The backend has not started.");

    public async Task InitializeAsync() => harness = await BackendHarness.StartAsync();

    public async Task DisposeAsync()
    {
        if (harness is not null)
        {
            await harness.DisposeAsync();
        }
    }
}
