using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Mirrix.Backend.Hosting;

/// <summary>The server's first own log line: which build is running, so a log tells what answered.</summary>
internal static partial class StartLog
{
    public static void LogVersion(this WebApplication app) =>
        Starting(app.Logger, typeof(StartLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0");

    [LoggerMessage(Level = LogLevel.Information, Message = "Mirrix backend {Version} starting")]
    private static partial void Starting(ILogger logger, string version);
}
