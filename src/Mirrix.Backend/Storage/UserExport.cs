namespace Mirrix.Backend.Storage;

/// <summary>One child's data as "user export" writes it: nothing secret, so no password hash and no tokens.</summary>
internal static class UserExport
{
    internal sealed record Child(string Nick, DateTimeOffset Created, IReadOnlyList<Application> Applications);

    internal sealed record Application(string Uuid, string Name, IReadOnlyList<Slot> Slots, IReadOnlyList<Rank> Ranks);

    internal sealed record Slot(int SlotNumber, string Metadata, DateTimeOffset Updated, IReadOnlyList<StateRecord> States);

    internal sealed record StateRecord(string Name, string State);

    internal sealed record Rank(int SlotNumber, int BestScore, long Saves, DateTimeOffset Updated);
}
