using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Network.Events;
using Vantorel.Settings;
using Vantorel.Settings.Events;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>
/// A headless run of the real scenes, started at the home scene, whose login menu talks to the given
/// backend. It records what the menu publishes and every token the client was given, and drives the
/// menu by pointer and keyboard as a child would.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    public const string ValidUuid = "01234567-89ab-cdef-0123-456789abcdef";

    private readonly List<string> tokens = [];

    private MenuRun(HeadlessHost host, MemoryPreferenceStore preferences, MemorySecretStore secrets)
    {
        Host = host;
        Preferences = preferences;
        Secrets = secrets;
    }

    public HeadlessHost Host { get; }

    public MemoryPreferenceStore Preferences { get; }

    public MemorySecretStore Secrets { get; }

    /// <summary>What the menu published on its channel, in order, as "TYPE/STATUS".</summary>
    public List<string> Published { get; } = [];

    public IReadOnlyList<string> Tokens => tokens;

    public Settings Menu => Settings.instance!;

    public string Console => Interface.Console.textField!.Value;

    public string? StoredUser => Preferences.GetString("user");

    public string? StoredPassword => Secrets.Get("password");

    public static MenuRun Start(
        string host,
        string scheme = "http",
        HttpService? http = null,
        string uuid = ValidUuid,
        Tolbin.NetworkServicesStatus network = Tolbin.NetworkServicesStatus.ENABLED,
        (string User, string Password)? stored = null,
        string tolbinUrl = "https://www.example.org",
        ITextMeasurer? measurer = null)
    {
        var preferences = new MemoryPreferenceStore();
        var secrets = new MemorySecretStore();
        if (stored is var (user, password))
        {
            preferences.SetString("user", user);
            secrets.Set("password", password);
        }

        var settings = new GameSettings
        {
            NetworkServices = network,
            ApplicationUuid = uuid,
            ProductionHost = host,
            Scheme = scheme,
            CounterConstant = 1,
            TolbinUrl = tolbinUrl,
        };
        var headless = new HeadlessHost(
            BuildList.Create(settings),
            new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot, Http = http, Preferences = preferences, Secrets = secrets, TextMeasurer = measurer });
        var run = new MenuRun(headless, preferences, secrets);
        headless.Start(BuildList.HomeIndex);

        // Answers come frames later, so listening right after the scene's creation misses nothing.
        foreach (var type in Enum.GetValues<SettingsEvent.Type>())
        {
            SettingsEvent.AddEventListener(type, r => run.Published.Add($"{type}/{r.eventStatus}"));
        }

        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r =>
        {
            if (!string.IsNullOrEmpty(r.token))
            {
                run.tokens.Add(r.token);
            }
        });
        return run;
    }

    public GameObject Object(string name) => Host.Runtime.FindObject(name) ?? throw new ArgumentException($"No object \"{name}\".", nameof(name));

    /// <summary>Steps frames in real time until the condition holds: answers come from other threads.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until the menu's buttons work again, the end of every login, then a few frames more.</summary>
    public MenuRun WaitIdle()
    {
        WaitFor(() => Menu.Buttons == Settings.StatusButtons.ENABLED, "the buttons to work");
        Host.Step(3);
        return this;
    }

    /// <summary>A press and release at the middle of a user-interface element, as the screen lays it out.</summary>
    public void Click(string name)
    {
        var target = Object(name);
        Assert.True(target.ActiveInHierarchy, $"\"{name}\" is not shown.");
        Host.Click(UiLayout.ScreenRectOf(target)!.Value.Center);
        Host.Step(2);
    }

    /// <summary>Clicks into an input field and types.</summary>
    public void Type(string field, string text)
    {
        Click(field);
        Host.Type(text);
        Host.Step();
    }

    /// <summary>Opens the menu, fills the login form and presses the login button, all by input.</summary>
    public void LogIn(string user, string password)
    {
        if (Menu.Menu == Settings.StatusMenu.CLOSED)
        {
            Click("MenuButton");
        }

        Type("InputUser", user);
        Type("InputPassword", password);
        Click("ButtonLogin");
    }

    /// <summary>Log lines that hold any of the texts.</summary>
    public IReadOnlyList<string> LinesHolding(IEnumerable<string> secrets)
    {
        var all = secrets.Concat(tokens).Where(s => s.Length > 0).ToList();
        return [.. Host.LogCapture.Entries.Select(e => e.Message).Where(m => all.Exists(s => m.Contains(s, StringComparison.Ordinal)))];
    }

    public void Dispose() => Host.Dispose();
}
