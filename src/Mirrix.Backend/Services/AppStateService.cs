/*
 * Lists, saves, loads and removes saved states, keyed by application, user and slot. Each
 * operation reads its request, lets FindAsync settle login, the application's switch and the slot
 * range, and then either returns the refusal or calls the store. The application and user ids come
 * from the session and not from the request, so a call reaches only the slots of the user logged
 * in under its token.
 */
using System.Text;
using Mirrix.Backend.Protocol;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Services;

/// <summary>Service "AppState": saved states per application, logged-in child and slot.</summary>
internal sealed class AppStateService(SessionLookup sessions, AppStateStore states)
{
    public async Task<object> GetAppStatesAsync(OperationCall call)
    {
        var request = call.Read<TokenWire.TokenRequest>();
        // Listing spans the slots, so null is passed and the range check is skipped.
        var check = await FindAsync(request.Token, null, call.Cancellation).ConfigureAwait(false);
        if (!check.IsLoggedIn(out var session, out var refused))
        {
            return refused;
        }

        var slots = await states.ListAsync(session.Application.Id, session.UserId, call.Cancellation).ConfigureAwait(false);
        return new AppStateWire.SlotsAnswer(Answers.Ok, slots);
    }

    public async Task<object> SaveAppStateAsync(OperationCall call)
    {
        var request = call.Read<AppStateWire.SaveRequest>();
        var check = await FindAsync(request.Token, request.SlotNumber, call.Cancellation).ConfigureAwait(false);
        if (!check.IsLoggedIn(out var session, out var refused))
        {
            return refused;
        }

        var metadata = request.MetaData ?? string.Empty;
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var record in request.Data ?? [])
        {
            if (record is not null)
            {
                // The indexer overwrites, so of two records with one name the later wins: a="1"
                // followed by a="2" saves a="2". Add would throw there instead. Names differing
                // only in case stay apart.
                records[record.Name ?? string.Empty] = record.State ?? string.Empty;
            }
        }

        // Checked before anything is written, so a refused save leaves the slot as it was.
        if (Problem(metadata, records) is { } problem)
        {
            return Answers.Refused(problem);
        }

        // A request without records still gets here, with an empty dictionary.
        await states.SaveAsync(session.Application.Id, session.UserId, request.SlotNumber, metadata, records, call.Cancellation).ConfigureAwait(false);
        return new StatusOnly(Answers.Ok);
    }

    public async Task<object> LoadAppStateAsync(OperationCall call)
    {
        var request = call.Read<AppStateWire.LoadRequest>();
        var check = await FindAsync(request.Token, request.SlotNumber, call.Cancellation).ConfigureAwait(false);
        if (!check.IsLoggedIn(out var session, out var refused))
        {
            return refused;
        }

        // A missing name becomes empty here just as in a save, so a record saved without a name
        // can be loaded without one.
        var name = request.ResourceName ?? string.Empty;
        if (NameProblem(name) is { } problem)
        {
            return Answers.Refused(problem);
        }

        var state = await states.LoadAsync(session.Application.Id, session.UserId, request.SlotNumber, name, call.Cancellation).ConfigureAwait(false);
        // Save takes the state as plain text, but load returns it as Base64 of its UTF-8 bytes:
        // "é" goes out as "w6k=".
        return state is null
            ? Answers.Refused(Answers.NotFound)
            : new AppStateWire.LoadAnswer(Answers.Ok, Convert.ToBase64String(Encoding.UTF8.GetBytes(state)));
    }

    public async Task<object> RemoveAppStateAsync(OperationCall call)
    {
        var request = call.Read<AppStateWire.SlotRequest>();
        var check = await FindAsync(request.Token, request.SlotNumber, call.Cancellation).ConfigureAwait(false);
        if (!check.IsLoggedIn(out var session, out var refused))
        {
            return refused;
        }

        // False from the store becomes NotFound, so repeating a removal is answered differently
        // from the first.
        var removed = await states.RemoveAsync(session.Application.Id, session.UserId, request.SlotNumber, call.Cancellation).ConfigureAwait(false);
        return removed ? new StatusOnly(Answers.Ok) : Answers.Refused(Answers.NotFound);
    }

    /// <summary>
    /// Returns the first refusal found, metadata before records, or null when the save may go
    /// ahead. One bad record refuses the whole save.
    /// </summary>
    private static string? Problem(string metadata, Dictionary<string, string> records)
    {
        if (!InputLimits.FitsBytes(metadata, InputLimits.MaxMetadataBytes))
        {
            return Answers.MetadataTooLong;
        }

        if (!InputLimits.IsStorable(metadata))
        {
            return Answers.BadText;
        }

        foreach (var (name, state) in records)
        {
            if (NameProblem(name) is { } problem)
            {
                return problem;
            }

            // The limit holds for each state by itself, not for their sum, so two states that each
            // just fit both pass.
            if (!InputLimits.FitsBytes(state, InputLimits.MaxStateBytes))
            {
                return Answers.StateTooLong;
            }

            if (!InputLimits.IsStorable(state))
            {
                return Answers.BadText;
            }
        }

        return null;
    }

    /// <summary>
    /// Name length is counted in UTF-16 characters, unlike metadata and states, which are measured
    /// in bytes. Null means the name is acceptable.
    /// </summary>
    private static string? NameProblem(string name) =>
        name.Length > InputLimits.MaxRecordNameLength ? Answers.NameTooLong
        : InputLimits.IsStorable(name) ? null
        : Answers.BadText;

    /// <summary>A logged-in session whose application saves states and has the slot (when one is given), or the refusal.</summary>
    private async Task<SessionCheck> FindAsync(string? token, int? slotNumber, CancellationToken cancellation)
    {
        var check = await sessions.FindLoggedInAsync(token, cancellation).ConfigureAwait(false);
        if (!check.IsLoggedIn(out var session, out var refused))
        {
            return refused;
        }

        // Checked before the slot, so an application with saving switched off answers
        // SaveStateDisabled whatever slot was asked for.
        if (!session.Application.SaveStateEnabled)
        {
            return Answers.Refused(Answers.SaveStateDisabled);
        }

        // Both branches become a SessionCheck through its implicit conversions, which is how one
        // return can carry either a refusal or a session.
        return slotNumber is { } slot && !session.Application.HasSlot(slot) ? Answers.Refused(Answers.SlotOutOfRange) : session;
    }
}
