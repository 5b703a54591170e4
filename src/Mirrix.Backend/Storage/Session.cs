namespace Mirrix.Backend.Storage;

/// <summary>What a live token stands for: its application, its session ticket and the child logged in under it, if any.</summary>
internal sealed record Session(
    string TokenHash,
    ApplicationRecord Application,
    int SessionTicket,
    long? UserId,
    string? Nick,
    DateTimeOffset ExpiresAt);
