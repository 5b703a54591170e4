using Mirrix.Tests.Support;
using Vantorel.Network;
using Vantorel.Network.Data;

namespace Mirrix.Tests.Progress;

/// <summary>A reference backend with four children, and a look into a child's save slot past the game's client.</summary>
public sealed class ProgressBackend() : LocalBackend(ProgressRun.Uuid, 4242, Password, "Bára", "Kuba", "Ema", "Vojta")
{
    public const string Password = "Nalepky-v-albu-7";

    private static readonly Dictionary<string, string> Json = new(StringComparer.Ordinal) { ["Content-Type"] = "application/json" };

    /// <summary>The progress record in the child's slot, or none when the slot holds none.</summary>
    public async Task<string?> AccountStateAsync(string nick)
    {
        var token = await LoginAsync(nick);
        var load = new AppState_LoadAppState();
        var answer = await PostAsync("AppState", load.Request(ProgressKeeper.Slot, ProgressKeeper.RecordName, token));
        return load.FirstData(answer) is { status: "OK", state: { } state } ? Convert.FromBase64String(state) is var bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null : null;
    }

    /// <summary>Puts a progress document into the child's slot, as another device would have.</summary>
    public async Task SeedAsync(string nick, string json)
    {
        var token = await LoginAsync(nick);
        var save = new AppState_SaveAppState();
        var answer = await PostAsync("AppState", save.Request(ProgressKeeper.Slot, "seed", [new StateData { name = ProgressKeeper.RecordName, state = json }], token));
        Assert.Equal("OK", save.FirstData(answer)?.status);
    }

    private async Task<string> LoginAsync(string nick)
    {
        var create = new Token_CreateToken();
        var token = create.FirstData(await PostAsync("Token", create.Request(ProgressRun.Uuid)))!.flashvars.token!;
        var login = new Token_Login();
        Assert.Equal("ok", login.FirstData(await PostAsync("Token", login.Request(token, new Credentials { user = nick, password = Password })))?.status);
        return token;
    }

    private async Task<string> PostAsync(string service, string body) =>
        (await Http.PostAsync(Backend.RestUrlPattern.Replace("{0}", service, StringComparison.Ordinal), body, Json)).Text;
}
