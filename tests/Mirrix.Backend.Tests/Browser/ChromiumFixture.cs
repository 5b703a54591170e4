using Microsoft.Playwright;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests.Browser;

/// <summary>
/// Debian's Chromium, headless and driven by Playwright, beside one backend, shared by the tests of a class.
/// Without Chromium the tests skip, except under CI=true, where they fail. MIRRIX_CHROMIUM names another Chromium binary.
/// </summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    // Debian's package; Playwright's own browser download is never used.
    private static readonly string ExecutablePath = Environment.GetEnvironmentVariable("MIRRIX_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    private IPlaywright? playwright;
    private IBrowser? browser;
    private BackendHarness? harness;

    /// <summary>Why the browser tests skip on this machine, or null when they run.</summary>
    public string? Unavailable { get; private set; }

    internal BackendHarness Harness => harness ?? throw new InvalidOperationException("The backend has not started.");

    internal IBrowser Browser => browser ?? throw new InvalidOperationException(Unavailable ?? "The browser has not started.");

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public async Task InitializeAsync()
    {
        if (!File.Exists(ExecutablePath))
        {
            Unavailable = $"Chromium is not installed at {ExecutablePath} (Debian package chromium, or set MIRRIX_CHROMIUM).";
            if (InCi)
            {
                throw new InvalidOperationException(Unavailable + " CI installs it from .ci/run.");
            }

            return;
        }

        harness = await BackendHarness.StartAsync();
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = ExecutablePath, Headless = true });
    }

    /// <summary>
    /// A fresh browser profile, with its own cookies, on the registration page. Without the web font
    /// the page falls back to whatever fonts this machine has.
    /// </summary>
    internal async Task<BrowserSession> OpenAsync(BrowserNewContextOptions? options = null, bool withoutWebFont = false)
    {
        var session = await BrowserSession.StartAsync(Browser, options);
        if (withoutWebFont)
        {
            await session.Page.RouteAsync("**/*.woff2", route => route.AbortAsync());
        }

        await session.Page.GotoAsync(Harness.Backend.RegistrationUrl.ToString());
        return session;
    }

    public async Task DisposeAsync()
    {
        if (browser is not null)
        {
            await browser.DisposeAsync();
        }

        playwright?.Dispose();
        if (harness is not null)
        {
            await harness.DisposeAsync();
        }
    }
}
