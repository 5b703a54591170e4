using Mirrix.Engine;

namespace Vantorel.Events;

/// <summary>
/// A component that event channels attach to. Each host kind says how it is found in a run and what is
/// logged when it is missing, so every channel shares one lookup.
/// </summary>
public interface IChannelHost
{
    /// <summary>The live host of this kind in the run, or none.</summary>
    static abstract Component? FindChannelHost(Runtime runtime);

    static abstract string MissingHostMessage { get; }

    static abstract LogLevel MissingHostLevel { get; }

    /// <summary>Whether the missing-host message is also logged when the channel cannot be attached to a host found.</summary>
    static abstract bool ReportsAttachFailure { get; }
}
