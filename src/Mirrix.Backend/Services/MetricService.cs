/*
 * Reads and increments counters kept per application and key, for any live session, with or
 * without a child logged in. An increment first tries the remembered session and lets the store
 * apply it only if the session generation still matches. When that does not settle the call, the
 * session is looked up afresh and each check is repeated, which yields either the exact refusal or
 * the increment.
 */
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Services;

/// <summary>Service "Metric": counters per application and key; an increment must carry the application's signature.</summary>
internal sealed class MetricService(SessionLookup sessions, CounterStore counters)
{
    public async Task<object> GetCounterAsync(OperationCall call)
    {
        var request = call.Read<MetricWire.GetCounterRequest>();
        var session = await sessions.FindLiveAsync(request.Token, call.Cancellation).ConfigureAwait(false);
        if (session is null)
        {
            return Answers.Refused(Answers.TokenDead);
        }

        if (!IsValidKey(request.Key))
        {
            return Answers.Refused(Answers.BadKey);
        }

        var count = await counters.GetAsync(session.Application.Id, request.Key, call.Cancellation).ConfigureAwait(false);
        return new MetricWire.CounterAnswer(Answers.Ok, request.Key, count);
    }

    public async Task<object> IncrementCounterAsync(OperationCall call)
    {
        var request = call.Read<MetricWire.IncrementRequest>();

        // The remembered session, checked against the database's generation by the writer, once per batch; a
        // refusal, or a session changed meanwhile, is worked out again below as any other operation does.
        if (await sessions.FindRememberedAsync(request.Token, call.Cancellation).ConfigureAwait(false) is var (remembered, generation)
            && IsValidKey(request.Key)
            && request.Signature == Signature(remembered.Application.CounterConstant, remembered.SessionTicket, request.Increment))
        {
            // The path below relies on applied being false only when nothing was counted;
            // otherwise one request could count twice.
            var (applied, total) = await counters.IncrementIfCurrentAsync(remembered.Application.Id, request.Key, request.Increment, generation, call.Cancellation).ConfigureAwait(false);
            if (applied)
            {
                // Applied with a null total means the counter would overflow. That answer is final
                // and does not fall through to a second try.
                return total is null ? Answers.Refused(Answers.CounterOverflow) : new StatusAnswer(Answers.Ok, Answers.Incremented);
            }
        }

        var session = await sessions.FindLiveAsync(request.Token, call.Cancellation).ConfigureAwait(false);
        if (session is null)
        {
            return Answers.Refused(Answers.TokenDead);
        }

        if (!IsValidKey(request.Key))
        {
            return Answers.Refused(Answers.BadKey);
        }

        // With constant 12, ticket 10 and increment 5 the expected value is (12 ^ 10) + 5 = 6 + 5
        // = 11. A changed increment or another session's ticket gives a different sum.
        if (request.Signature != Signature(session.Application.CounterConstant, session.SessionTicket, request.Increment))
        {
            return Answers.Refused(Answers.BadSignature);
        }

        var count = await counters.IncrementAsync(session.Application.Id, request.Key, request.Increment, call.Cancellation).ConfigureAwait(false);
        return count is null ? Answers.Refused(Answers.CounterOverflow) : new StatusAnswer(Answers.Ok, Answers.Incremented);
    }

    /// <summary>(constant XOR ticket) + increment, wrapping around at 32 bits as the client computes it.</summary>
    public static int Signature(int counterConstant, int sessionTicket, int increment) => unchecked((counterConstant ^ sessionTicket) + increment);

    /// <summary>
    /// Refuses null and empty keys too; the attribute lets callers use the key as non-null after a
    /// true result.
    /// </summary>
    private static bool IsValidKey([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? key) =>
        key is { Length: > 0 and <= InputLimits.MaxCounterKeyLength } && InputLimits.IsStorable(key);
}
