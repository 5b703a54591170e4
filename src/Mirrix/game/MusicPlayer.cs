using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Plays the picture set's music in a loop and keeps it playing across scene loads, at the game's music
/// level scaled by the parent's music volume, which it follows at once.
/// </summary>
public sealed class MusicPlayer : Component
{
    public static MusicPlayer? Instance;

    /// <summary>The music's level at full music volume: well under the effects.</summary>
    public const float Level = 0.1f;

    private AudioSource? music;
    private PlayPreferences? preferences;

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
        music.Volume = Volume;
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
        preferences = PlayPreferences.Of(Runtime);
        preferences.Changed += PreferenceChanged;
    }

    protected override void OnDestroyed()
    {
        if (preferences != null)
        {
            preferences.Changed -= PreferenceChanged;
        }
    }

    private float Volume => Level * preferences!.MusicVolume;

    private void PreferenceChanged(string key)
    {
        if (key == PlayPreferences.MusicVolumeKey && music!.Clip != null)
        {
            music.Volume = Volume;
        }
    }
}
