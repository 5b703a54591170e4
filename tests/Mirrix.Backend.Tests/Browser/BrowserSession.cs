using System.Text.Json;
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

    /// <summary>The status of the page's own font face once the page's fonts have settled ("loaded", "error", or "unloaded" when nothing used it).</summary>
    public Task<string> WebFontStatusAsync(string family) =>
        Page.EvaluateAsync<string>("""
            async family => {
                await document.fonts.ready;
                const face = [...document.fonts].find(f => f.family.replace(/["']/g, '') === family);
                return face ? face.status : 'missing';
            }
            """, family);

    /// <summary>The fonts the browser really drew an element's text with, as "family" or "family (web font)".</summary>
    public async Task<IReadOnlyList<string>> DrawnFontsAsync(string selector)
    {
        var cdp = await Page.Context.NewCDPSessionAsync(Page);
        try
        {
            await cdp.SendAsync("DOM.enable");
            await cdp.SendAsync("CSS.enable");
            var document = await cdp.SendAsync("DOM.getDocument");
            var root = document!.Value.GetProperty("root").GetProperty("nodeId").GetInt32();
            var node = await cdp.SendAsync("DOM.querySelector", new() { ["nodeId"] = root, ["selector"] = selector });
            var fonts = await cdp.SendAsync("CSS.getPlatformFontsForNode", new() { ["nodeId"] = node!.Value.GetProperty("nodeId").GetInt32() });
            return [.. fonts!.Value.GetProperty("fonts").EnumerateArray().Select(Describe)];
        }
        finally
        {
            await cdp.DetachAsync();
        }

        static string Describe(JsonElement font) =>
            font.GetProperty("familyName").GetString() + (font.GetProperty("isCustomFont").GetBoolean() ? " (web font)" : string.Empty);
    }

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
