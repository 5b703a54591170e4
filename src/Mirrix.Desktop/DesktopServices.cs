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

    /// <summary>The folders and the log, which the rest is made with (the window needs the log first).</summary>
    public static (AppFolders Folders, Log Log) OpenLog(DesktopOptions options)
    {
        var folders = AppFolders.Resolve(options.DataDirectory);
        return (folders, new Log(new ConsoleLogSink(), new RollingFileLogSink(folders.Logs)));
    }

    /// <summary>The stores and the deployment in that folder; an embedded backend waits for <see cref="Deployment.Start"/>.</summary>
    public static DesktopServices Create(DesktopOptions options, RemoteBackend? remote, string dataFolder, Log log)
    {
        var secrets = SecretStores.CreateDefault(dataFolder, log);
        var deployment = Deployment.Prepare(options, remote, dataFolder, secrets, log);
        if (options.Offline)
        {
            log.Info("Offline: no network services are used.");
        }

        return new DesktopServices(dataFolder, log, new PreferenceStore(dataFolder, log), secrets, deployment);
    }

    public void Dispose() => Deployment.Dispose();
}
