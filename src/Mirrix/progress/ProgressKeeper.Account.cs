using System.Globalization;
using System.Text;
using Mirrix.Engine;
using Vantorel.Network;
using Vantorel.Network.Data;
using Vantorel.Network.Events;

namespace Mirrix;

/// <summary>
/// The logged-in child's copy in the account: one named state in one save slot, merged with this device's copy at
/// login and saved again after every change. One request at a time, so each answer is known to be ours; a failed
/// one is tried again later, ever less often, and no frame ever waits for one.
/// </summary>
public sealed partial class ProgressKeeper
{
    /// <summary>The account's save slot that holds the progress.</summary>
    public const int Slot = 0;

    /// <summary>A reset asked for while the child was logged in that the account has not had yet (prefix of a key per child).</summary>
    public const string ResetKeyPrefix = "progress.reset.";

    /// <summary>Best times the ranking has not had yet, "set/difficulty" joined by ";" (prefix of a key per child).</summary>
    public const string RanksKeyPrefix = "progress.ranks.";

    /// <summary>The name of the progress's state record in its slot.</summary>
    public const string RecordName = "progress";

    /// <summary>The backend keeps at most this many bytes of UTF-8 per state; a larger one is kept on the device only.</summary>
    public const int MaxStateBytes = 32 * 1024;

    /// <summary>Seconds before the first retry; each further failure doubles it up to <see cref="MaxRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 2f;

    public const float MaxRetrySeconds = 64f;

    private const string Metadata = "Mirrix progress";

    // Board difficulties per set in the ranking's slot numbers.
    private const int RankSlotsPerSet = 4;

    private readonly List<(int Set, int Difficulty)> ranks = [];

    private Phase phase = Phase.Off;
    private Request inFlight = Request.None;
    private string? child;
    private bool unsaved;
    private bool resetSinceLogin;
    private bool resetInFlight;
    private bool accountIsNewer;

    // The device has progress the account will not take (too large for it, or a newer game's document there).
    private bool heldBack;
    private float retrySeconds;
    private float nextAttempt;
    private bool rankInFlight;
    private float rankRetrySeconds;
    private float nextRankAttempt;

    private enum Phase
    {
        Off,
        Listing,
        Loading,
        Ready,
    }

    private enum Request
    {
        None,
        List,
        Load,
        Save,
    }

    /// <summary>
    /// A child is logged in and nothing waits to be sent to the account: it holds everything this device has that it
    /// will take (progress larger than it keeps, or under a newer game's document there, stays on the device only).
    /// </summary>
    public bool AccountHasAll => phase == Phase.Ready && !unsaved && inFlight == Request.None;

    /// <summary>Whether a child is logged in and the account's copy is being kept.</summary>
    public bool KeepsAccount => phase != Phase.Off;

    /// <summary>The score the ranking keeps for a best time: the faster, the higher (the ranking keeps the highest).</summary>
    public static int RankScore(float seconds) => Math.Max(1, 100_000 - (int)MathF.Round(seconds * 10f));

    /// <summary>The ranking slot of a board; each set has one per difficulty.</summary>
    public static int RankSlot(int set, int difficulty) => (set * RankSlotsPerSet) + difficulty - AppConfig.minDifficulty;

    internal static string ResetKey(string child) => ResetKeyPrefix + child;

    internal static string RanksKey(string child) => RanksKeyPrefix + child;

    private void LoginHandler(Token_LoginEvent.Response response)
    {
        EndAccount();
        if (response.eventStatus != Token_LoginEvent.Status.OK || !RestAPI.UserLogged || RestAPI.appStateService == null)
        {
            return;
        }

        child = ChildKey(RestAPI.Credentials.user ?? string.Empty);

        // The device's copy is this child's or a guest's; another child's kept copy waits for that child.
        var owner = Runtime.Preferences.GetString(OwnerKey);
        if (!string.IsNullOrEmpty(owner) && owner != child && !progress.IsEmpty)
        {
            SetAside(owner);
            Replace(new ChildProgress());
        }

        Runtime.Preferences.SetString(OwnerKey, child);

        // Back before the parent answered: the account is about to have it all, so the question is moot.
        if (Runtime.Preferences.GetString(AskKeepKey) is { } asked && (asked == child || asked == child + UnsentMark))
        {
            Runtime.Preferences.DeleteKey(AskKeepKey);
        }

        phase = Phase.Listing;

        // A reset the account did not hear of before the child left still empties it.
        resetSinceLogin = Runtime.Preferences.GetString(ResetKey(child)) != null;
        QueueStoredRanks();
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
    }

    /// <summary>Best times the ranking had not taken when the child last left go out again after this login.</summary>
    private void QueueStoredRanks()
    {
        foreach (var entry in (Runtime.Preferences.GetString(RanksKey(child!)) ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('/');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var set)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var difficulty))
            {
                QueueRank(set, difficulty);
            }
        }
    }

    /// <summary>Keeps the ranks still to send on the device, so a logout or a closed game does not lose them.</summary>
    private void StoreRanks()
    {
        if (child == null)
        {
            return;
        }

        if (ranks.Count == 0)
        {
            Runtime.Preferences.DeleteKey(RanksKey(child));
            return;
        }

        var text = new StringBuilder();
        foreach (var (set, difficulty) in ranks)
        {
            text.Append(text.Length == 0 ? string.Empty : ";").Append(CultureInfo.InvariantCulture, $"{set}/{difficulty}");
        }

        Runtime.Preferences.SetString(RanksKey(child), text.ToString());
    }

    private void EndAccount()
    {
        if (phase == Phase.Off)
        {
            return;
        }

        // A late answer for the child who left is not listened to.
        AppState_GetAppStatesEvent.RemoveEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
        AppState_LoadAppStateEvent.RemoveEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
        AppState_SaveAppStateEvent.RemoveEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
        Ranking_SaveRankEvent.RemoveEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
        phase = Phase.Off;
        inFlight = Request.None;
        child = null;
        unsaved = false;
        resetSinceLogin = false;
        accountIsNewer = false;
        heldBack = false;
        retrySeconds = 0;
        nextAttempt = 0;
        ranks.Clear();
        rankInFlight = false;
        rankRetrySeconds = 0;
        nextRankAttempt = 0;
    }

    private void MarkUnsaved()
    {
        if (phase != Phase.Off)
        {
            unsaved |= !accountIsNewer;
            heldBack |= accountIsNewer;
        }
    }

    private void ResetAccount()
    {
        ranks.Clear();
        StoreRanks();
        if (phase != Phase.Off)
        {
            // A reset is the parent's word: it empties also what a newer game wrote, at a later login if need be.
            resetSinceLogin = true;
            accountIsNewer = false;
            heldBack = false;
            unsaved = true;
            Runtime.Preferences.SetString(ResetKey(child!), "1");
        }
    }

    private void QueueRank(int set, int difficulty)
    {
        if (phase != Phase.Off && !ranks.Contains((set, difficulty)))
        {
            ranks.Add((set, difficulty));
            StoreRanks();
        }
    }

    private void StepAccount()
    {
        if (phase == Phase.Off)
        {
            return;
        }

        var now = Runtime.Time.UnscaledTime;
        if (inFlight == Request.None && now >= nextAttempt)
        {
            switch (phase)
            {
                case Phase.Listing:
                    inFlight = Request.List;
                    RestAPI.appStateService?.GetAppStates(RestAPI.Token);
                    break;
                case Phase.Loading:
                    inFlight = Request.Load;
                    RestAPI.appStateService?.LoadAppState(Slot, RecordName, RestAPI.Token);
                    break;
                case Phase.Ready when unsaved:
                    Save();
                    break;
            }
        }

        if (phase == Phase.Ready && !rankInFlight && ranks.Count > 0 && now >= nextRankAttempt && RestAPI.rankingService != null)
        {
            var (set, difficulty) = ranks[0];
            if (progress.BestSeconds(set, difficulty) is { } best)
            {
                rankInFlight = true;
                RestAPI.rankingService.SaveRank(RankSlot(set, difficulty), RankScore(best), RestAPI.Token);
            }
            else
            {
                ranks.RemoveAt(0);
                StoreRanks();
            }
        }
    }

    private void Save()
    {
        var json = progress.ToJson();
        if (Encoding.UTF8.GetByteCount(json) > MaxStateBytes)
        {
            Runtime.Log.Warning("The progress is larger than the account keeps; it stays on this device.");
            unsaved = false;
            heldBack = true;
            return;
        }

        inFlight = Request.Save;
        unsaved = false;
        resetInFlight = resetSinceLogin;
        RestAPI.appStateService?.SaveAppState(Slot, Metadata, new StateData { name = RecordName, state = json }, RestAPI.Token);
    }

    private void GetAppStatesHandler(AppState_GetAppStatesEvent.Response response)
    {
        if (inFlight != Request.List)
        {
            return;
        }

        inFlight = Request.None;
        if (response.eventStatus != AppState_GetAppStatesEvent.Status.OK)
        {
            Failed("list the saved states", response.eventStatus.ToString());
            return;
        }

        Succeeded();
        var held = false;
        foreach (var slot in response.slots ?? [])
        {
            held |= slot?.slotNumber == Slot;
        }

        if (held)
        {
            phase = Phase.Loading;
        }
        else
        {
            Merged(new ChildProgress(), newer: false);
        }
    }

    private void LoadAppStateHandler(AppState_LoadAppStateEvent.Response response)
    {
        if (inFlight != Request.Load)
        {
            return;
        }

        inFlight = Request.None;
        if (response.eventStatus != AppState_LoadAppStateEvent.Status.OK)
        {
            // The slot may have been emptied since it was listed: look again.
            Failed("load the progress", response.eventStatus.ToString());
            phase = Phase.Listing;
            return;
        }

        Succeeded();
        if (!ChildProgress.TryParse(response.state, out var account, out var version))
        {
            Runtime.Log.Warning("The progress in the account could not be read; this device's copy replaces it.");
        }

        Merged(account, version > ChildProgress.Version);
    }

    /// <summary>The account's copy has come: both become one, on the device and (unless a newer game wrote it) in the account.</summary>
    private void Merged(ChildProgress account, bool newer)
    {
        phase = Phase.Ready;
        if (resetSinceLogin)
        {
            // A reset asked for while the account was still being read wins over what it held.
            account = new ChildProgress();
        }

        var merged = ChildProgress.Merge(progress, account);
        if (child != null && Runtime.Preferences.GetString(UnsentKey(child)) is { } unsent)
        {
            if (ChildProgress.TryParse(unsent, out var setAside, out _))
            {
                merged = ChildProgress.Merge(merged, setAside);
            }

            Runtime.Preferences.DeleteKey(UnsentKey(child));
        }

        foreach (var (set, difficulty, seconds) in merged.BestTimes())
        {
            if (account.BestSeconds(set, difficulty) is not { } before || seconds < before)
            {
                QueueRank(set, difficulty);
            }
        }

        accountIsNewer = newer && !resetSinceLogin;
        var differs = merged.ToJson() != account.ToJson();
        unsaved = !accountIsNewer && (resetSinceLogin || differs);
        heldBack = accountIsNewer && differs;
        if (accountIsNewer)
        {
            Runtime.Log.Warning("The progress in the account was written by a newer game; it is read but not written over, and this device keeps its own.");
        }

        progress = merged;
        ResumeDifficulty();
        Store();
        Changed?.Invoke();
    }

    private void SaveAppStateHandler(AppState_SaveAppStateEvent.Response response)
    {
        if (inFlight != Request.Save)
        {
            return;
        }

        inFlight = Request.None;
        if (response.eventStatus == AppState_SaveAppStateEvent.Status.OK)
        {
            Succeeded();
            heldBack = false;

            // Only a save sent after the reset carries it; one already on its way held the progress before.
            if (resetSinceLogin && resetInFlight)
            {
                resetSinceLogin = false;
                Runtime.Preferences.DeleteKey(ResetKey(child!));
            }
        }
        else
        {
            unsaved = true;
            Failed("save the progress", response.eventStatus.ToString());
        }
    }

    private void SaveRankHandler(Ranking_SaveRankEvent.Response response)
    {
        if (!rankInFlight)
        {
            return;
        }

        rankInFlight = false;
        switch (response.eventStatus)
        {
            case Ranking_SaveRankEvent.Status.NETWORK_ERROR:
            case Ranking_SaveRankEvent.Status.HTTP_ERROR:
                rankRetrySeconds = rankRetrySeconds <= 0 ? FirstRetrySeconds : Math.Min(MaxRetrySeconds, rankRetrySeconds * 2);
                nextRankAttempt = Runtime.Time.UnscaledTime + rankRetrySeconds;
                break;
            default:
                // Kept or refused (a slot the backend does not have, scores switched off): either way it is done;
                // the best times themselves live in the account's progress.
                rankRetrySeconds = 0;
                if (ranks.Count > 0)
                {
                    ranks.RemoveAt(0);
                    StoreRanks();
                }

                break;
        }
    }

    private void Succeeded() => retrySeconds = 0;

    private void Failed(string what, string status)
    {
        retrySeconds = retrySeconds <= 0 ? FirstRetrySeconds : Math.Min(MaxRetrySeconds, retrySeconds * 2);
        nextAttempt = Runtime.Time.UnscaledTime + retrySeconds;
        Runtime.Log.Info($"Could not {what} ({status}); trying again in {retrySeconds:0} s.");
    }
}
