using Microsoft.Playwright;

namespace Mirrix.Backend.Tests.Browser;

/// <summary>One browser profile and its page, recording what the console reports: CSP violations and script errors land there.</summary>
internal sealed class BrowserSession : IAsyncDisposable
{
    private readonly IBrowserContext context;
    private readonly List<string> errors = [];

    private BrowserSession(IBrowserContext context, IPage page)
    {
        this.context = context;
        Page = page;
        page.Console += (_, message) => Record(message);
        page.PageError += (_, error) => Add("page error: " + error);
    }

    public IPage Page { get; }

    /// <summary>Console errors and warnings so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (errors)
            {
                return [.. errors];
            }
        }
    }

    public ILocator Nick => Page.GetByLabel("Přezdívka");

    public ILocator Password => Page.GetByLabel("Heslo", new() { Exact = true });

    public ILocator Confirm => Page.GetByLabel("Heslo ještě jednou");

    public ILocator Submit => Page.GetByRole(AriaRole.Button, new() { Name = "Založit účet" });

    public static async Task<BrowserSession> StartAsync(IBrowser browser, BrowserNewContextOptions? options)
    {
        var context = await browser.NewContextAsync(options);
        return new BrowserSession(context, await context.NewPageAsync());
    }

    /// <summary>Types into the fields key by key, clicks the button and answers the page's response once the new page has loaded.</summary>
    public async Task<IResponse> FillAndSubmitAsync(string nick, string password, string confirm, bool tap = false)
    {
        await Nick.ClearAsync();
        await Nick.PressSequentiallyAsync(nick);
        await Password.PressSequentiallyAsync(password);
        await Confirm.PressSequentiallyAsync(confirm);
        IResponse? response = null;
        await NextPageAsync(async () => response = await Page.RunAndWaitForResponseAsync(
            () => tap ? Submit.TapAsync() : Submit.ClickAsync(),
            response => response.Request.Method == "POST" && response.Request.IsNavigationRequest));
        return response!;
    }

    /// <summary>
    /// Runs an action that leads to another page and waits for that page's load event: the old page stays
    /// readable until the new one commits, and every form here posts back to the same address.
    /// </summary>
    public async Task NextPageAsync(Func<Task> action)
    {
        var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLoad(object? sender, IPage page) => loaded.TrySetResult();
        Page.Load += OnLoad;
        try
        {
            await action();
            await loaded.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Page.Load -= OnLoad;
        }
    }

    public Task<string> HeadingAsync() => Page.Locator("h1").InnerTextAsync();

    public Task<string> StyleAsync(string selector, string property) =>
        Page.Locator(selector).EvaluateAsync<string>("(element, property) => getComputedStyle(element).getPropertyValue(property)", property);

    public async ValueTask DisposeAsync() => await context.DisposeAsync();

    private void Record(IConsoleMessage message)
    {
        if (message.Type is not ("error" or "warning"))
        {
            return;
        }

        // A refused form answers 400 on purpose; the tests check the status themselves.
        if (message.Text.StartsWith("Failed to load resource: the server responded with a status of 4", StringComparison.Ordinal)
            && message.Location.Contains("/register", StringComparison.Ordinal))
        {
            return;
        }

        Add($"{message.Type}: {message.Text} ({message.Location})");
    }

    private void Add(string error)
    {
        lock (errors)
        {
            errors.Add(error);
        }
    }
}
