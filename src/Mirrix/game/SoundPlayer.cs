using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The game's short sound effects. Each effect has a voice of its own, so the found-pair chime is not cut
/// by the next card's turn; an effect played again restarts its own voice, at the parent's effects volume.
/// </summary>
public sealed class SoundPlayer : Component
{
    public static SoundPlayer? Instance;

    public AudioClip? button;
    public AudioClip? cardFinded;
    public AudioClip? cardTurn;
    public AudioClip? cardsWrong;
    public AudioClip? levelCompleted;

    private AudioSource? buttonVoice;
    private AudioSource? findVoice;
    private AudioSource? turnVoice;
    private AudioSource? wrongVoice;
    private AudioSource? completedVoice;

    static SoundPlayer() => StaticState.Register(() => Instance = null);

    public void Button() => PlayClip(buttonVoice!, button);

    public void CardTurn() => PlayClip(turnVoice!, cardTurn);

    public void CardFinded() => PlayClip(findVoice!, cardFinded);

    public void CardsWrong() => PlayClip(wrongVoice!, cardsWrong);

    public void LevelCompleted() => PlayClip(completedVoice!, levelCompleted);

    protected override void OnCreate()
    {
        Instance = this;
        buttonVoice = AddComponent<AudioSource>();
        findVoice = AddComponent<AudioSource>();
        turnVoice = AddComponent<AudioSource>();
        wrongVoice = AddComponent<AudioSource>();
        completedVoice = AddComponent<AudioSource>();
    }

    private void PlayClip(AudioSource voice, AudioClip? clip)
    {
        voice.Clip = clip;
        voice.Volume = PlayPreferences.Of(Runtime).EffectsVolume;
        voice.Play();
    }
}
