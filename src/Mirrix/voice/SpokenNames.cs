using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Says the name of a card as it turns face up, in the device's language and at its voice volume, and now and then
/// praises a found pair. Sits beside the board and only listens to it: with spoken names off it plays nothing.
/// Names and praise share one voice of their own, kept for the whole run: a new name stops the one before, also
/// from the board before, no effect cuts a name, and a name goes on to its end when the next board loads.
/// </summary>
public sealed class SpokenNames : Component
{
    /// <summary>Clips by language: Voices/LANG/SET/picture, and the praise words Voices/LANG/praise/0, 1, ...</summary>
    public const string Root = "AudioClips/Voices/";
    public const string PraiseFolder = "praise";

    /// <summary>The first found pair of a board is praised, then every third one, and the last: often enough to cheer, not so often it tires.</summary>
    public const int PraiseEvery = 3;

    /// <summary>The object, kept across scene loads, that carries the voice.</summary>
    public const string VoiceObject = "SpokenNamesVoice";

    private const int MaxPraiseWords = 16;

    private readonly Action<Card> opened;
    private readonly Action<Card, Card> found;
    private readonly Action<BoardResult> won;
    private readonly Action<string> changed;
    private readonly List<AudioClip> praise = new(MaxPraiseWords);
    private string? praiseLanguage;
    private PlayPreferences? preferences;
    private AudioSource? voice;
    private AudioClip? pendingPraise;
    private int pairsFound;
    private int praised;

    public SpokenNames()
    {
        opened = Opened;
        found = Found;
        won = Won;
        changed = PreferenceChanged;
    }

    /// <summary>The clip of a picture's name in a language, or none where there is no such file.</summary>
    public static AudioClip? NameClip(Runtime runtime, string language, int set, string picture)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Resources.LoadAudioClip(Root + language + "/" + set + "/" + picture);
    }

    protected override void OnCreate()
    {
        preferences = PlayPreferences.Of(Runtime);
        voice = RunVoice();
        voice.Volume = preferences.VoiceVolume;
        preferences.Changed += changed;
        BoardEvents.CardOpened += opened;
        BoardEvents.PairFound += found;
        BoardEvents.BoardWon += won;
    }

    // Praise waits for the name still being said, so the child hears which picture it was.
    protected override void OnFrame()
    {
        if (pendingPraise != null && !voice!.IsPlaying)
        {
            voice.Clip = pendingPraise;
            pendingPraise = null;
            voice.Play();
        }
    }

    protected override void OnDestroyed()
    {
        preferences!.Changed -= changed;
        BoardEvents.CardOpened -= opened;
        BoardEvents.PairFound -= found;
        BoardEvents.BoardWon -= won;
    }

    private AudioSource RunVoice()
    {
        if (Runtime.FindObject(VoiceObject)?.GetComponent<AudioSource>() is { } kept)
        {
            return kept;
        }

        var holder = new GameObject(VoiceObject);
        var source = holder.AddComponent<AudioSource>();
        Runtime.Spawn(holder);
        holder.SurviveLoads();
        return source;
    }

    private void Opened(Card card)
    {
        if (!preferences!.SpokenNames)
        {
            return;
        }

        // The newest card is what the child looks at: its name replaces whatever is still being said.
        pendingPraise = null;
        voice!.Stop();
        if (NameClip(Runtime, preferences.Language, Director.mirrixIndex, card.id) is { } clip)
        {
            voice.Clip = clip;
            voice.Play();
        }
    }

    private void Found(Card first, Card second)
    {
        if (pairsFound++ % PraiseEvery == 0)
        {
            QueuePraise();
        }
    }

    private void Won(BoardResult result)
    {
        if ((pairsFound - 1) % PraiseEvery != 0)
        {
            QueuePraise();
        }
    }

    private void QueuePraise()
    {
        if (!preferences!.SpokenNames)
        {
            return;
        }

        var words = PraiseWords(preferences.Language);
        if (words.Count > 0)
        {
            // In turn rather than at random: the board's shared random numbers stay the rules' alone.
            pendingPraise = words[(praised++ + Director.difficulty) % words.Count];
        }
    }

    private List<AudioClip> PraiseWords(string language)
    {
        if (praiseLanguage == language)
        {
            return praise;
        }

        praise.Clear();
        praiseLanguage = language;
        for (var i = 0; i < MaxPraiseWords && Runtime.Resources.LoadAudioClip(Root + language + "/" + PraiseFolder + "/" + i) is { } clip; i++)
        {
            praise.Add(clip);
        }

        return praise;
    }

    private void PreferenceChanged(string key)
    {
        if (key == PlayPreferences.VoiceVolumeKey)
        {
            voice!.Volume = preferences!.VoiceVolume;
        }
        else if (key == PlayPreferences.SpokenNamesKey && !preferences!.SpokenNames)
        {
            pendingPraise = null;
            voice!.Stop();
        }
    }
}
