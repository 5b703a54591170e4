/*
 * Runs three small scenes on a HeadlessHost and watches which textures TextureCache loads and
 * releases. The constructor ties SceneLoaded to the cache, so pictures are loaded with the scene,
 * and Frames then steps the host, fetches what is drawn and reports each frame. RecordingLoader
 * uses plain numbers as textures and keeps lists of its calls, which the assertions read. Old
 * pictures are released only some drawn frames after a scene change, so the tests step several
 * frames between loads.
 */
using System.Numerics;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>
/// Texture lifetime over scene loads on the headless host, with a loader that records instead of
/// touching a GPU. Each frame the test does what the window does: fetch the textures of the frame's
/// sprite commands, then report the frame drawn.
/// </summary>
public sealed class TextureCacheTests : IDisposable
{
    private static readonly Sprite Forest = new("forest", 4, 4, "pictures/forest.png");
    private static readonly Sprite Shared = new("shared", 4, 4, "pictures/shared.png");
    private static readonly Sprite Hidden = new("hidden", 4, 4, "pictures/hidden.png");
    private static readonly Sprite Beach = new("beach", 4, 4, "pictures/beach.png");
    private static readonly Sprite Badge = new("badge", 4, 4, "pictures/badge.png");
    private static readonly Sprite Broken = new("broken", 4, 4, "pictures/broken.png");

    private readonly RecordingLoader loader = new();
    private readonly HeadlessHost host;
    private readonly TextureCache<int> cache;

    public TextureCacheTests()
    {
        host = new HeadlessHost(
        [
            new SceneDefinition("Forest", scene =>
            {
                Camera(scene);
                Show(scene, "Trees", Forest);
                Show(scene, "Path", Shared);
                // Inactive, so its picture has to come in through the scene load and not through a
                // draw command.
                Show(scene, "Panel", Hidden).SetActive(false);
                // This object outlives the scene, so its picture stays in use after Beach replaces
                // Forest.
                Show(scene, "Badge", Badge).AddComponent<Survivor>();
            }),
            new SceneDefinition("Beach", scene =>
            {
                Camera(scene);
                Show(scene, "Sea", Beach);
                Show(scene, "Path", Shared);
            }),
            new SceneDefinition("Broken", scene =>
            {
                Camera(scene);
                Show(scene, "Missing", Broken);
            }),
        ]);
        cache = new TextureCache<int>(loader, host.Runtime.Log);
        // Subscribed before any test calls Start, so the first scene's load reaches the cache too.
        host.Runtime.Scenes.SceneLoaded += _ => cache.SceneLoaded(host.Runtime);
    }

    [Fact]
    public void A_load_brings_in_what_the_scene_shows_before_it_is_drawn_even_on_inactive_objects()
    {
        host.Start("Forest");

        // Checked before any frame is stepped, so the load alone must have fetched all four.
        Assert.Equal(["badge", "forest", "hidden", "shared"], loader.Loaded.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));
        Frames(3);
        Assert.Equal(4, loader.Loaded.Count);
    }

    [Fact]
    public void A_load_announces_only_the_files_not_on_the_gpu_before_loading_them()
    {
        host.Start("Forest");
        Frames(3);
        // Drops what the first scene recorded, leaving only the calls of the second load.
        loader.Calls.Clear();
        host.Runtime.Scenes.LoadScene("Beach");
        Frames(1);

        // The survivor's badge and the shared path are still loaded: only the sea is new.
        Assert.Equal(["prepare beach", "load"], loader.Calls);
    }

    [Fact]
    public void Once_the_next_scene_is_drawn_textures_no_loaded_scene_shows_are_released_and_shared_ones_stay()
    {
        host.Start("Forest");
        Frames(3);

        host.Runtime.Scenes.LoadScene("Beach");
        Frames(1);
        // One frame into the new scene nothing may be gone yet; the two old pictures go within the
        // next two frames.
        Assert.Empty(loader.Unloaded);
        Frames(2);

        Assert.Equal(["pictures/forest.png", "pictures/hidden.png"], loader.Unloaded.Order(StringComparer.Ordinal));
        Assert.Equal(1, loader.Loaded.Count(p => p == "pictures/shared.png"));
        Assert.True(cache.IsLoaded("pictures/badge.png"), "A survivor's picture went with the old scene.");
        Assert.True(cache.IsLoaded("pictures/beach.png"));
        // Badge, beach and shared are left.
        Assert.Equal(3, cache.LoadedCount);
    }

    [Fact]
    public void Coming_back_to_a_scene_loads_its_released_textures_again_once_each()
    {
        host.Start("Forest");
        Frames(3);
        host.Runtime.Scenes.LoadScene("Beach");
        Frames(3);
        host.Runtime.Scenes.LoadScene("Forest");
        Frames(3);

        Assert.Equal(2, loader.Loaded.Count(p => p == "pictures/forest.png"));
        Assert.Contains("pictures/beach.png", loader.Unloaded);
        // The surviving badge object and the one the reloaded scene creates share one texture, so
        // the count is four, not five.
        Assert.Equal(4, cache.LoadedCount);
    }

    [Fact]
    public void A_picture_that_will_not_load_is_tried_once_logged_once_and_not_drawn()
    {
        host.Start("Broken");
        Frames(5);

        // Loaded also records failed attempts, so a count of 1 after five frames means the cache
        // remembers the failure.
        Assert.Equal(1, loader.Loaded.Count(p => p == "pictures/broken.png"));
        Assert.False(cache.TryGet(Broken, out _));
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("broken.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Disposing_releases_every_texture_still_loaded()
    {
        host.Start("Forest");
        Frames(2);

        cache.Dispose();

        // Both lists keep duplicates, so a texture released twice or left out would show.
        Assert.Equal(loader.Loaded.Order(StringComparer.Ordinal), loader.Unloaded.Order(StringComparer.Ordinal));
        Assert.Equal(0, cache.LoadedCount);
    }

    public void Dispose()
    {
        // One test has already disposed the cache by now, so a second Dispose must do no harm.
        cache.Dispose();
        host.Dispose();
    }

    private static void Camera(SceneContent scene)
    {
        var camera = scene.Root("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
    }

    private static GameObject Show(SceneContent scene, string name, Sprite sprite)
    {
        var gameObject = scene.Root(name);
        gameObject.AddComponent<SpriteRenderer>().Sprite = sprite;
        return gameObject;
    }

    /// <summary>
    /// Plays the window's part for the given number of frames. The textures must be fetched before
    /// FrameDrawn, because the cache decides what to release from what has been drawn.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.Step();
            foreach (ref readonly var command in host.LastFrame.AsSpan())
            {
                if (command.Kind == DrawKind.Sprite)
                {
                    // The result is ignored: the request itself is what matters, and a broken
                    // picture gives false here.
                    cache.TryGet(command.Sprite!, out _);
                }
            }

            cache.FrameDrawn(host.Runtime);
        }
    }

    private sealed class Survivor : Component
    {
        /// <summary>
        /// Asks to be kept when the object is created, before a later load could remove it.
        /// </summary>
        protected override void OnCreate() => GameObject.SurviveLoads();
    }

    /// <summary>
    /// Stands in for the GPU loader. Every load gets a new number, and the path behind it is kept
    /// so that Unload can record a name.
    /// </summary>
    private sealed class RecordingLoader : ITextureLoader<int>
    {
        private readonly Dictionary<int, string> handles = [];

        /// <summary>What each scene load announced, in its order; "load" where a TryLoad came.</summary>
        public List<string> Calls { get; } = [];

        public List<string> Loaded { get; } = [];

        public List<string> Unloaded { get; } = [];

        /// <summary>
        /// Names are sorted into one entry, so the order in which the cache lists its files does
        /// not affect the tests.
        /// </summary>
        public void Prepare(IReadOnlyList<string> paths) =>
            Calls.Add("prepare " + string.Join(' ', paths.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)));

        public bool TryLoad(string path, out int texture)
        {
            Calls.Add("load");
            Loaded.Add(path);
            // Loaded only ever grows, so numbers start at 1 and are not reused, even when a path
            // is loaded again.
            texture = Loaded.Count;
            handles[texture] = path;
            // Any path containing "broken" fails, after the attempt has been recorded.
            return !path.Contains("broken", StringComparison.Ordinal);
        }

        /// <summary>
        /// A number never handed out makes the dictionary throw, so a wrong release fails the test.
        /// </summary>
        public void Unload(int texture) => Unloaded.Add(handles[texture]);
    }
}
