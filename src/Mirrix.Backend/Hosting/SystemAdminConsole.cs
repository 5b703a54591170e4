/*
 * Ties the admin commands to the process's own streams, environment and keyboard. Only ReadSecret
 * has logic: it takes one line from redirected input, or reads key by key without showing them.
 */
using System.Text;

namespace Mirrix.Backend.Hosting;

/// <summary>The process's own console and environment.</summary>
internal sealed class SystemAdminConsole : IAdminConsole
{
    public TextWriter Out => Console.Out;

    public TextWriter Error => Console.Error;

    public bool IsInteractive => !Console.IsInputRedirected;

    public string? GetEnvironmentVariable(string name) => Environment.GetEnvironmentVariable(name);

    public string? ReadSecret(string prompt)
    {
        if (!IsInteractive)
        {
            // Gives null at the end of the input, so callers must expect it; no prompt is written
            // on this path.
            return Console.In.ReadLine();
        }

        // The prompt goes to standard error so that standard output stays clean for scripts.
        Console.Error.Write(prompt);
        var typed = new StringBuilder();
        while (true)
        {
            // Intercepting keeps the typed character off the screen.
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                Console.Error.WriteLine();
                // Enter pressed at once returns an empty string, not null.
                return typed.ToString();
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                {
                    // Shortening the length drops the last character.
                    typed.Length--;
                }
            }
            else if (key.KeyChar != '\0')
            {
                // Keys without a character, such as the arrows, carry '\0' and do not get here.
                typed.Append(key.KeyChar);
            }
        }
    }
}
