using Mirrix.Engine;

namespace Mirrix.Desktop;

/// <summary>
/// The services a desktop run shares between its parts: the user's data folder, the log, the stores and
/// the deployment (where the network goes). Made once, so no two stores ever write the same file.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    private DesktopServices(string dataFolder, Log log, IPreferenceStore preferences, ISecretStore secrets, Deployment deployment)
    {
        DataFolder = dataFolder;
        Log = log;
        Preferences = preferences;
        Secrets = secrets;
        Deployment = deployment;
    }

    public string DataFolder { get; }

    public Log Log { get; }

    public IPreferenceStore Preferences { get; }

    public ISecretStore Secrets { get; }

    public Deployment Deployment { get; }

    public static DesktopServices? Create(DesktopOptions options, out string? error)
    {
        var dataFolder = Engine.DataFolder.Resolve(options.DataDirectory);
        var log = new Log(new ConsoleLogSink(), new RollingFileLogSink(dataFolder));
        var secrets = SecretStores.CreateDefault(dataFolder, log);
        var deployment = Deployment.Prepare(options, dataFolder, secrets, log, out error);
        if (deployment == null)
        {
            return null;
        }

        if (options.Offline)
        {
            log.Info("Offline: no network services are used.");
        }

        return new DesktopServices(dataFolder, log, new PreferenceStore(dataFolder, log), secrets, deployment);
    }

    public void Dispose() => Deployment.Dispose();
}
