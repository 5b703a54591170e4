/*
 * Runs Mirrix.Backend.dll from the test output folder with dotnet, in one of two ways.
 * StartServerAsync leaves the server running and returns its process once a URL answers with
 * success, while RunAsync waits for the program to end and returns its exit code and both outputs.
 * Both redirect the output and must keep reading it, since a full pipe would stall the program.
 */
using System.Diagnostics;

namespace Mirrix.Backend.Tests.Support;

/// <summary>The built backend program run as its own process, from a working directory other than its folder.</summary>
internal static class ProgramProcess
{
    /// <summary>
    /// The server as its own process, back once <paramref name="ready"/> answers 200; the caller kills it. Metrics
    /// need a process of their own: the exporter listens to every backend meter of its process.
    /// </summary>
    public static async Task<Process> StartServerAsync(Uri ready, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirrix.Backend.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The backend did not start.");
        // The lines are dropped; what matters is that the reads begun below keep emptying the
        // pipes for as long as the server runs.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Refused connections are retried every 100 ms, so a server that never listens gets about
        // 30 seconds, and one that has already exited ends the wait early.
        for (var attempt = 0; attempt < 300 && !process.HasExited; attempt++)
        {
            try
            {
                using var answer = await http.GetAsync(ready);
                if (answer.IsSuccessStatusCode)
                {
                    return process;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        // Reached when the attempts ran out or the process exited; the caller gets no process
        // then, so it is cleaned up here.
        process.Kill(entireProcessTree: true);
        process.Dispose();
        throw new TimeoutException($"The backend did not become ready at {ready}.");
    }

    /// <summary>
    /// Throws TimeoutException when the program has not ended after 60 seconds; a non-zero exit
    /// code is returned, not thrown.
    /// </summary>
    public static async Task<(int Code, string Output, string Error)> RunAsync(string workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirrix.Backend.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Port 0 takes any free port, so parallel runs do not collide. These defaults are set
        // before the caller's environment is copied in, which can therefore replace them.
        start.Environment["ASPNETCORE_URLS"] = "http://127.0.0.1:0";
        start.Environment["Logging__Console__FormatterName"] = "simple";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The backend did not start.");
        // A program that reads its input sees the end of it at once instead of waiting for someone
        // to type.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The kill must come before the output is awaited: the read ends only when the process
            // has closed its side of the pipe.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The backend kept running: " + await output);
        }

        return (process.ExitCode, await output, await error);
    }
}
