using Mirrix.Engine;

namespace Mirrix;

/// <summary>Plays the picture set's music in a loop and keeps it playing across scene loads.</summary>
public sealed class MusicPlayer : Component
{
    public static MusicPlayer? Instance;

    private AudioSource? music;

    static MusicPlayer() => StaticState.Register(() => Instance = null);

    public void PlayMusic()
    {
        var clip = Runtime.Resources.LoadAudioClip("AudioClips/Mirrix/" + Director.mirrixIndex + "/music");
        if (clip == null || clip == music!.Clip)
        {
            return;
        }

        music.Clip = clip;
        music.Loop = true;
        music.Volume = 0.1f;
        music.Play();
    }

    protected override void OnCreate()
    {
        if (Instance.IsAlive())
        {
            GameObject.Destroy();
            return;
        }

        Instance = this;
        music = AddComponent<AudioSource>();
        GameObject.SurviveLoads();
    }
}
