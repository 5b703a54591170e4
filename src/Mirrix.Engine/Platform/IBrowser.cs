namespace Mirrix.Engine;

/// <summary>Opens web addresses outside the game.</summary>
public interface IBrowser
{
    /// <summary>False when the address is refused or nothing could be started to open it.</summary>
    bool Open(string url);

    /// <summary>
    /// Opens the address and says, once the system's opener has finished, whether it opened: false when
    /// the address is refused, nothing could start, or the opener reported a failure (no browser behind it).
    /// The task completes off the caller's thread; a frame waits on it, never blocks.
    /// </summary>
    Task<bool> OpenAsync(string url);
}
