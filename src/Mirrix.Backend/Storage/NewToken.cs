namespace Mirrix.Backend.Storage;

/// <summary>A token to store, and the client address's budget of new tokens it is taken from.</summary>
internal sealed record NewToken(
    string TokenHash,
    long ApplicationId,
    int SessionTicket,
    DateTimeOffset CreatedAt,
    DateTimeOffset ExpiresAt,
    string BudgetKey,
    int Budget,
    TimeSpan BudgetWindow);
