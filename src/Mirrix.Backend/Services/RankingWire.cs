/*
 * Shapes the ranking requests and answers; credits are 32-bit here, so RankingService must clamp
 * the store's 64-bit values before filling these records.
 */
namespace Mirrix.Backend.Services;

/// <summary>Data records of the ranking operations.</summary>
internal static class RankingWire
{
    internal sealed class SaveRankRequest
    {
        public string? Token { get; init; }

        public int SlotNumber { get; init; }

        public int Score { get; init; }
    }

    internal sealed record SaveRankAnswer(string Status, int Credit);

    internal sealed record RankingLine(int Position, string Nick, int Credit);

    internal sealed record RankingAnswer(string Status, IReadOnlyList<RankingLine> Ranking);
}
