/*
 * Saves scores per slot and returns an application's top list. Saving needs a logged-in child, an
 * application that saves scores and a slot it has, checked in that order; reading the list needs
 * only a live token. Credits are 64-bit in the store and are narrowed only when an answer is
 * built.
 */
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Services;

/// <summary>Service "Ranking": best scores per application, child and slot, and the application's ranking by credit.</summary>
internal sealed class RankingService(SessionLookup sessions, RankingStore ranks, BackendSettings settings)
{
    public async Task<object> SaveRankAsync(OperationCall call)
    {
        var request = call.Read<RankingWire.SaveRankRequest>();
        var check = await sessions.FindLoggedInAsync(request.Token, call.Cancellation).ConfigureAwait(false);
        if (!check.IsLoggedIn(out var session, out var refused))
        {
            return refused;
        }

        if (!session.Application.SaveScoreEnabled)
        {
            return Answers.Refused(Answers.SaveScoreDisabled);
        }

        if (!session.Application.HasSlot(request.SlotNumber))
        {
            return Answers.Refused(Answers.SlotOutOfRange);
        }

        var credit = await ranks.SaveAsync(session.Application.Id, session.UserId, request.SlotNumber, request.Score, call.Cancellation).ConfigureAwait(false);
        // A credit of 3,000,000,000 goes out as 2,147,483,647; a plain cast would turn it
        // negative.
        return new RankingWire.SaveRankAnswer(Answers.Ok, Clamp(credit));
    }

    public async Task<object> GetRankingAsync(OperationCall call)
    {
        var request = call.Read<TokenWire.TokenRequest>();
        var session = await sessions.FindLiveAsync(request.Token, call.Cancellation).ConfigureAwait(false);
        if (session is null)
        {
            return Answers.Refused(Answers.TokenDead);
        }

        var top = await ranks.TopAsync(session.Application.Id, settings.RankingSize, call.Cancellation).ConfigureAwait(false);
        // Positions follow the order the store returns, starting at 1. Equal credits do not share
        // a position: 90, 90 and 40 become 1, 2 and 3.
        return new RankingWire.RankingAnswer(Answers.Ok, [.. top.Select((entry, index) => new RankingWire.RankingLine(index + 1, entry.Nick, Clamp(entry.Credit)))]);
    }

    // The wire's credit is 32-bit; a sum of many best scores may not be.
    private static int Clamp(long credit) => (int)Math.Clamp(credit, int.MinValue, int.MaxValue);
}
