using Mirrix.Engine;

namespace Mirrix;

/// <summary>The game's short sound effects, all through one source: a new effect cuts off the last.</summary>
public sealed class SoundPlayer : Component
{
    public static SoundPlayer? Instance;

    public AudioClip? button;
    public AudioClip? cardFinded;
    public AudioClip? cardTurn;
    public AudioClip? cardsWrong;
    public AudioClip? levelCompleted;

    private AudioSource? eventSource;

    static SoundPlayer() => StaticState.Register(() => Instance = null);

    public void Button() => PlayClip(button);

    public void CardTurn() => PlayClip(cardTurn);

    public void CardFinded() => PlayClip(cardFinded);

    public void CardsWrong() => PlayClip(cardsWrong);

    public void LevelCompleted() => PlayClip(levelCompleted);

    protected override void OnCreate()
    {
        Instance = this;
        eventSource = AddComponent<AudioSource>();
    }

    private void PlayClip(AudioClip? clip)
    {
        eventSource!.Clip = clip;
        eventSource.Play();
    }
}
