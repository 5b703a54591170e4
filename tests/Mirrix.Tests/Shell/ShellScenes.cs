using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;

namespace Mirrix.Tests.Shell;

/// <summary>Build lists of a start-up scene, a home scene with the shell and a game scene.</summary>
internal static class ShellScenes
{
    public const string Uuid = "01234567-89ab-cdef-0123-456789abcdef";

    /// <summary>
    /// The shell's object as the home scene carries it: the REST client root, set up by <paramref name="client"/>
    /// (after the id), then the shell for that platform and network status.
    /// </summary>
    public static GameObject Shell(
        SceneContent scene,
        Tolbin.NetworkServicesStatus network = Tolbin.NetworkServicesStatus.DISABLED,
        Action<GameObject>? beforeShell = null,
        Action<RestAPI>? client = null,
        Tolbin.TargetPlatform platform = Tolbin.TargetPlatform.MOBILE,
        string uuid = Uuid,
        string gameVersion = "2.3.4")
    {
        var shell = scene.Root("Tolbin");
        var rest = shell.AddComponent<RestAPI>();
        rest.uuidEditor = uuid;
        client?.Invoke(rest);
        beforeShell?.Invoke(shell);
        var tolbin = shell.AddComponent<Tolbin>();
        tolbin.platformEditor = platform;
        tolbin.networkServicesEditor = network;
        tolbin.gameVersion = gameVersion;
        return shell;
    }

    public static HeadlessHost Host(Action<SceneContent> home, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, Action<SceneContent>? game = null) =>
        new(
            [
                new SceneDefinition("Start", s => s.Root("Startup").AddComponent<TolbinStartup>()),
                new SceneDefinition("Home", home),
                new SceneDefinition("Game", game ?? (_ => { })),
            ],
            new HeadlessOptions { Platform = platform });
}
