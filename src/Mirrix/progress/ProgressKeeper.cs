using System.Security.Cryptography;
using System.Text;
using Mirrix.Engine;
using Vantorel.Network;
using Vantorel.Network.Events;
using Vantorel.Settings;
using Vantorel.Settings.Events;

namespace Mirrix;

/// <summary>
/// Keeps the child's progress for the whole run: counts won boards and gives their stickers, remembers the board
/// played last (the difficulty comes back at the next start and the grid marks that set), stores everything in
/// the device's preference store at once, and while a child is logged in mirrors it into the child's account.
/// </summary>
public sealed partial class ProgressKeeper : Component
{
    /// <summary>The progress of this device: the guest's, or the logged-in child's mirror.</summary>
    public const string LocalKey = "progress.local";

    /// <summary>Set while the parent has not yet said whether a logged-out child's progress stays on the device.</summary>
    public const string AskKeepKey = "progress.askKeep";

    /// <summary>
    /// Whose copy <see cref="LocalKey"/> is: the key of the child who was logged in (kept on the device after a
    /// logout), or absent for a guest's. Only that child's next login merges it; another child's sets it aside.
    /// </summary>
    public const string OwnerKey = "progress.owner";

    /// <summary>A device copy this game could not read whole (unreadable, or a newer game's), kept as it was.</summary>
    public const string SetAsideKey = "progress.local.setAside";

    /// <summary>
    /// A child's progress set aside for that child's next login (prefix of a key per child): what had not reached
    /// the account when the device forgot it, or the copy kept on the device when another child logged in.
    /// </summary>
    public const string UnsentKeyPrefix = "progress.unsent.";

    public const string ObjectName = "ProgressKeeper";

    public static ProgressKeeper? Instance;

    // Marks a logout question whose child had progress the account did not have yet.
    private const string UnsentMark = "!";

    private readonly List<string> boardPictures = [];
    private ChildProgress progress = new();
    private bool boardDealtThisRun;

    // The hosts whose channels hear our login and logout listeners; a new host (or none yet) is looked for at each load.
    private Component? loginHost;
    private Component? logoutHost;

    static ProgressKeeper() => StaticState.Register(() => Instance = null);

    /// <summary>The progress changed (a board was won, the accounts merged, it was reset or forgotten).</summary>
    public event Action? Changed;

    /// <summary>The stickers earned, boards won, best times and the board played last; read only.</summary>
    public ChildProgress Progress => progress;

    /// <summary>The logout question is waiting for the parent's answer.</summary>
    public bool AsksToKeep => Runtime.Preferences.GetString(AskKeepKey) is { Length: > 0 };

    /// <summary>The parent's answer to the logout question: keep the child's progress on this device, or forget it here.</summary>
    public void AnswerKeep(bool keep)
    {
        var asked = Runtime.Preferences.GetString(AskKeepKey);
        Runtime.Preferences.DeleteKey(AskKeepKey);
        if (keep || string.IsNullOrEmpty(asked))
        {
            return;
        }

        var unsent = asked.EndsWith(UnsentMark, StringComparison.Ordinal);
        var askedChild = unsent ? asked[..^UnsentMark.Length] : asked;
        if (Runtime.Preferences.GetString(OwnerKey) != askedChild)
        {
            // Another child logged in before the answer and that copy was set aside then; forgotten, it goes
            // unless the account still lacks some of it.
            if (!unsent)
            {
                Runtime.Preferences.DeleteKey(UnsentKey(askedChild));
            }

            return;
        }

        // What never reached the account is set aside for that child's next login instead of being lost.
        if (unsent)
        {
            SetAside(askedChild);
        }

        Replace(new ChildProgress());
    }

    /// <summary>Every scene gets one, so progress is counted wherever the run starts; the first of the run stays, the others leave.</summary>
    public static void AddTo(SceneContent scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Root(ObjectName).AddComponent<ProgressKeeper>();
    }

    internal static string ChildKey(string nickname) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nickname.ToLowerInvariant())))[..16];

    internal static string UnsentKey(string child) => UnsentKeyPrefix + child;

    protected override void OnCreate()
    {
        if (Instance.IsAlive())
        {
            if (Instance!.GameObject != GameObject)
            {
                GameObject.Destroy();
            }

            return;
        }

        Instance = this;
        GameObject.SurviveLoads();
        var stored = Runtime.Preferences.GetString(LocalKey);
        var readable = ChildProgress.TryParse(stored, out var local, out var version);
        if (stored != null && (!readable || version > ChildProgress.Version))
        {
            // This game writes its own copy over it at the next board: the first such copy is kept as it was, so
            // a newer game (or a mended file) still finds everything in it.
            if (Runtime.Preferences.GetString(SetAsideKey) == null)
            {
                Runtime.Preferences.SetString(SetAsideKey, stored);
            }

            Runtime.Log.Warning(readable
                ? "The progress on this device was written by a newer game; what this game understands of it is used, and the copy is kept aside."
                : "The progress stored on this device could not be read; it starts empty, and the copy is kept aside.");
        }

        if (stored != null && readable)
        {
            progress = local;
        }

        // A device from before copies had owners: a question still open names whose copy it is.
        if (Runtime.Preferences.GetString(OwnerKey) == null && Runtime.Preferences.GetString(AskKeepKey) is { Length: > 0 } asked)
        {
            Runtime.Preferences.SetString(OwnerKey, asked.EndsWith(UnsentMark, StringComparison.Ordinal) ? asked[..^UnsentMark.Length] : asked);
        }

        ResumeDifficulty();
        BoardEvents.BoardDealt += OnBoardDealt;
        BoardEvents.PairFound += OnPairFound;
        BoardEvents.BoardWon += OnBoardWon;
        PlayPreferences.Of(Runtime).ProgressResetRequested += OnResetRequested;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Listen();
    }

    protected override void OnFrame() => StepAccount();

    protected override void OnDestroyed()
    {
        if (Instance != this)
        {
            return;
        }

        BoardEvents.BoardDealt -= OnBoardDealt;
        BoardEvents.PairFound -= OnPairFound;
        BoardEvents.BoardWon -= OnBoardWon;
        if (GameObject.Runtime is { } runtime)
        {
            PlayPreferences.Of(runtime).ProgressResetRequested -= OnResetRequested;
            runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }

    /// <summary>A child coming back goes on at the difficulty reached, as the same run would.</summary>
    private void ResumeDifficulty()
    {
        if (!boardDealtThisRun && progress.LastSet != ChildProgress.NoSet)
        {
            Director.difficulty = progress.LastDifficulty;
        }
    }

    private void OnBoardDealt(int set, int difficulty)
    {
        boardDealtThisRun = true;
        boardPictures.Clear();
        progress.Played(set, difficulty);

        // Kept here at once; the account hears of it with the next win's save, one request a board instead of two.
        Store();
    }

    private void OnPairFound(Card first, Card second) => boardPictures.Add(first.id);

    private void OnBoardWon(BoardResult result)
    {
        var sticker = StickerChoice.Pick(progress, result.Set, boardPictures, StickerChoice.PicturesOf(Runtime, result.Set), Runtime.Random);
        if (progress.Won(result, sticker))
        {
            QueueRank(result.Set, result.Difficulty);
        }

        Store();
        MarkUnsaved();
        Changed?.Invoke();
    }

    private void OnResetRequested()
    {
        Runtime.Preferences.DeleteKey(AskKeepKey);

        // Logged out, the copy on the device may still be a child's (kept after the logout): the reset reaches
        // that child's account at the next login, or it would come back from there.
        var whose = child ?? Runtime.Preferences.GetString(OwnerKey);
        if (!string.IsNullOrEmpty(whose))
        {
            Runtime.Preferences.DeleteKey(UnsentKey(whose));
            if (child == null)
            {
                Runtime.Preferences.SetString(ResetKey(whose), "1");
            }
        }

        ResetAccount();
        Replace(new ChildProgress());
        Runtime.Log.Info("The child's progress was reset.");
    }

    /// <summary>
    /// Listens for logins and logouts once their hosts exist: the keeper may come before the shell and the login
    /// menu (a run that starts elsewhere than home), and a channel asked without its host would log a warning.
    /// </summary>
    private void Listen()
    {
        if (!loginHost.IsAlive() && Runtime.FindFirstOfType<RestAPI>() is { } rest && rest.IsAlive())
        {
            loginHost = rest;
            Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
        }

        if (!logoutHost.IsAlive() && Settings.instance.IsAlive())
        {
            logoutHost = Settings.instance;
            SettingsEvent.AddEventListener(SettingsEvent.Type.LOGOUT, LogoutHandler);
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        Listen();
        if (scene.Name == MenuScene.Name && progress.LastSet != ChildProgress.NoSet)
        {
            Runtime.Spawn(new GameObject("ResumeMark")).AddComponent<ResumeMark>().set = progress.LastSet;
        }
        else if (scene.Name == HomeScene.Name && AsksToKeep)
        {
            KeepPrompt.Show(Runtime);
        }
    }

    private void LogoutHandler(SettingsEvent.Response response)
    {
        if (child == null)
        {
            return;
        }

        var asked = AccountHasAll && !heldBack ? child : child + UnsentMark;
        EndAccount();
        if (progress.IsEmpty)
        {
            Runtime.Preferences.DeleteKey(OwnerKey);
            return;
        }

        Runtime.Preferences.SetString(AskKeepKey, asked);
        KeepPrompt.Show(Runtime);
    }

    /// <summary>Puts this device's copy aside for that child's next login, together with anything set aside before.</summary>
    private void SetAside(string owner)
    {
        var key = UnsentKey(owner);
        var kept = ChildProgress.TryParse(Runtime.Preferences.GetString(key), out var earlier, out _) ? ChildProgress.Merge(progress, earlier) : progress;
        Runtime.Preferences.SetString(key, kept.ToJson());
    }

    private void Replace(ChildProgress replacement)
    {
        progress = replacement;
        Store();
        Changed?.Invoke();
    }

    private void Store()
    {
        if (progress.IsEmpty)
        {
            Runtime.Preferences.DeleteKey(LocalKey);

            // An empty copy is nobody's: what a guest plays next is the guest's.
            if (child == null)
            {
                Runtime.Preferences.DeleteKey(OwnerKey);
            }
        }
        else
        {
            Runtime.Preferences.SetString(LocalKey, progress.ToJson());
        }
    }
}
