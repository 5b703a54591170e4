namespace Mirrix.Backend.Hosting;

/// <summary>What the admin commands see of the terminal and the environment, so tests can stand in for both.</summary>
internal interface IAdminConsole
{
    TextWriter Out { get; }

    TextWriter Error { get; }

    /// <summary>True when a person types the input, so a password is asked for twice.</summary>
    bool IsInteractive { get; }

    string? GetEnvironmentVariable(string name);

    /// <summary>One line of input without echo; <c>null</c> at the end of the input.</summary>
    string? ReadSecret(string prompt);
}
