using System.Numerics;
using Mirrix;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Corner;

/// <summary>
/// A headless run of the real scenes on a preference store of the test's choosing, so that a second run on
/// the same store is the program started again. One picture set with music: the grid goes straight to a board.
/// </summary>
internal sealed class CornerRun : IDisposable
{
    public const string Music = "music0";

    public CornerRun(IPreferenceStore? store = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { Preferences = Store, Random = new SeededRandom(7) });
        var resources = Host.Runtime.Resources;
        GameWorld.AddSet(resources, 0, 33);
        resources.Register("AudioClips/Mirrix/0/music", new AudioClip(Music, 30, AudioFormat.Generated));
        foreach (var effect in GameWorld.Effects)
        {
            resources.Register("AudioClips/Mirrix/Effects/" + effect, new AudioClip(effect, 0.2f, AudioFormat.Generated));
        }
    }

    public IPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public PlayPreferences Preferences => PlayPreferences.Of(Runtime);

    public string Scene => Runtime.Scenes.ActiveScene.Name;

    public CornerRun Start(string scene)
    {
        Host.Start(scene);
        Host.Step(2);
        return this;
    }

    /// <summary>From the grid to a board whose cards can all be pressed (the one set is dealt at once).</summary>
    public CornerRun StartBoard()
    {
        Start("Menu");
        Host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance!.blockLeft!.GetComponent<CardBlock>()!.AllContainers().Count > 0, 20, "a board");
        return this;
    }

    public void GoTo(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Host.Step(2);
    }

    public GameObject Object(string name) => Runtime.FindObject(name) ?? throw new ArgumentException($"No object named {name}.");

    public Vector2 PointOf(string name) => UiLayout.ScreenRectOf(Object(name))!.Value.Center;

    /// <summary>A real press and release on a user-interface object.</summary>
    public void Press(string name)
    {
        Host.Click(PointOf(name));
        Host.Step(2);
    }

    /// <summary>Every component of that type in the active scene, depth first.</summary>
    public List<T> All<T>()
        where T : class
    {
        var found = new List<T>();
        void Walk(GameObject o)
        {
            if (o.GetComponent<T>() is { } component)
            {
                found.Add(component);
            }

            for (var i = 0; i < o.Transform.ChildCount; i++)
            {
                Walk(o.Transform.GetChild(i).GameObject);
            }
        }

        foreach (var root in Runtime.Scenes.ActiveScene.Roots)
        {
            Walk(root);
        }

        return found;
    }

    public string TextOf(string name) => Object(name).GetComponent<Text>()!.Value;

    public float MusicVolumeNow => MusicPlayer.Instance!.GetComponent<AudioSource>()!.Volume;

    public void Dispose() => Host.Dispose();
}
