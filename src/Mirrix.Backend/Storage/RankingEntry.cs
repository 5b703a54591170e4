namespace Mirrix.Backend.Storage;

/// <summary>One line of an application's ranking: a child and the sum of their best scores.</summary>
internal sealed record RankingEntry(string Nick, long Credit);
