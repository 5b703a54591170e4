using System.Security.Cryptography;
using Game;
using Mirrix.Engine;
using Vantorel.Network.Data;

namespace Mirrix.Desktop;

/// <summary>
/// The developer's run of the REST example client: headless, against the deployment's backend, thirteen
/// operations one after another, every trace printed, then a summary and an exit code.
/// </summary>
internal static class RestExamplesApp
{
    private const float TimeLimitSeconds = 60f;

    public static int Run(DesktopServices shared)
    {
        var log = shared.Log;
        var settings = shared.Deployment.StartAndWait();
        if (settings.NetworkServices != Vantorel.Tolbin.NetworkServicesStatus.ENABLED)
        {
            log.Error("The REST examples need network services; drop --offline.");
            return 1;
        }

        var credentials = Credentials(shared.Deployment, log);
        if (credentials == null)
        {
            return 1;
        }

        using var host = new HeadlessHost(RestExamplesRun.BuildList(settings, credentials, TimeLimitSeconds), new HeadlessOptions
        {
            DataFolder = shared.DataFolder,
            Preferences = shared.Preferences,
            Secrets = shared.Secrets,
            Http = shared.Deployment.Http,
            LogToConsole = true,
        });
        host.Start(RestExamplesRun.SceneIndex);
        var frames = (int)((TimeLimitSeconds + 5) / host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            var run = host.Runtime.FindFirstOfType<RestExamplesRun>();
            if (run == null || run.IsFinished)
            {
                return Report(run, log);
            }

            host.Step();

            // Requests complete on their own; a short pause keeps the loop from spinning while they travel.
            Thread.Sleep(1);
        }

        log.Error("The REST examples did not finish within " + TimeLimitSeconds + " s.");
        return 1;
    }

    private static int Report(RestExamplesRun? run, Log log)
    {
        if (run == null)
        {
            log.Error("The REST examples did not start.");
            return 1;
        }

        if (run.TimedOut)
        {
            log.Error("The REST examples ran out of time after " + run.Answered + " of " + RestExamplesRun.OperationCount + " answers.");
            return 1;
        }

        return run.NotOk == 0 ? 0 : 1;
    }

    /// <summary>
    /// The child to log in as: MIRRIX_EXAMPLES_USER and MIRRIX_EXAMPLES_PASSWORD, or, on the local backend,
    /// a fresh account made for this run.
    /// </summary>
    private static Credentials? Credentials(Deployment deployment, Log log)
    {
        var user = Environment.GetEnvironmentVariable("MIRRIX_EXAMPLES_USER");
        var password = Environment.GetEnvironmentVariable("MIRRIX_EXAMPLES_PASSWORD");
        if (!string.IsNullOrEmpty(user) && !string.IsNullOrEmpty(password))
        {
            return new Credentials { user = user, password = password };
        }

        if (deployment.LocalBackend == null)
        {
            log.Error("Set MIRRIX_EXAMPLES_USER and MIRRIX_EXAMPLES_PASSWORD to a child's account on the configured backend.");
            return null;
        }

        var nick = "examples" + RandomNumberGenerator.GetInt32(100000, 1000000);
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        deployment.LocalBackend.RegisterChildAsync(nick, secret).GetAwaiter().GetResult();
        log.Info("Logging in as " + nick + ", an account made on the local backend for this run.");
        return new Credentials { user = nick, password = secret };
    }
}
