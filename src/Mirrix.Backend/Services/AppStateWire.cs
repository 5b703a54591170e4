/*
 * Shapes the requests and answers of the saved-state operations. Text in requests is nullable
 * because a call may leave it out; AppStateService then refuses the call or uses an empty string.
 */
namespace Mirrix.Backend.Services;

/// <summary>Data records of the application state operations.</summary>
internal static class AppStateWire
{
    internal sealed class StateRecord
    {
        public string? Name { get; init; }

        public string? State { get; init; }
    }

    internal sealed class SaveRequest
    {
        public string? Token { get; init; }

        public int SlotNumber { get; init; }

        public string? MetaData { get; init; }

        /// <summary>
        /// Both the list and its elements may be null; a save skips null elements.
        /// </summary>
        public List<StateRecord?>? Data { get; init; }
    }

    internal sealed class LoadRequest
    {
        public string? Token { get; init; }

        public int SlotNumber { get; init; }

        public string? ResourceName { get; init; }
    }

    internal sealed class SlotRequest
    {
        public string? Token { get; init; }

        public int SlotNumber { get; init; }
    }

    internal sealed record SlotsAnswer(string Status, IReadOnlyList<Storage.SlotEntry> Slots);

    /// <summary>
    /// State holds Base64 text here, not the text that was saved.
    /// </summary>
    internal sealed record LoadAnswer(string Status, string State);
}
