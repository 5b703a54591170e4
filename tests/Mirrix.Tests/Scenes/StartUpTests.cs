/*
 * Plays the shipped scenes headlessly from start-up to the game board. Each test builds its own
 * host from BuildList, starts it and steps frames until the active scene has the expected name.
 * Much of what is then checked sits in static members such as Settings.instance and
 * Director.Instance, so the assertions only make sense after the steps before them.
 */
using Mirrix;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Settings;

namespace Mirrix.Tests.Scenes;

public sealed class StartUpTests
{
    [Fact]
    public void The_jingle_plays_then_the_home_scene_comes_with_the_menu_and_the_shell()
    {
        using var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot });
        host.Start();
        host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Home", 400, "the home scene");

        Assert.Contains("jingle", host.Sounds.Played.Select(p => p.Clip.Name));
        // Reaching the home scene is not enough: the game clock must show that the jingle's full
        // length went by first.
        Assert.True(host.Runtime.Time.Time >= StartScene.JingleSeconds);
        Assert.True(Tolbin.instance.IsAlive());
        Assert.True(Settings.instance.IsAlive());
        Assert.True(host.Runtime.FindObject("MenuBar")!.ActiveInHierarchy);
        // Assert.Single also fails on a second event, so opening the home scene must be tracked
        // exactly once.
        Assert.Equal("HomeOpen", Assert.Single(host.Analytics.Events).Name);
    }

    [Fact]
    public void A_click_skips_the_jingle_and_the_play_button_opens_the_grid_without_the_menu_bar()
    {
        using var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot });
        host.Start();
        host.Step(30);
        host.Click(new System.Numerics.Vector2(640, 360));
        // The limit is 5 here against 400 in the test above, so waiting out the jingle would not
        // pass.
        host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Home", 5, "the home scene");

        host.Step();
        host.Click("Play");
        host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Menu", 5, "the grid");
        Assert.False(host.Runtime.FindObject("MenuBar")!.ActiveInHierarchy);
    }

    [Fact]
    public void After_the_jingle_the_home_scene_waits_for_settings_still_coming_and_is_built_with_them()
    {
        // Left incomplete on purpose, this task stands for settings that are still loading.
        var settings = new TaskCompletionSource<GameSettings>();
        using var host = new HeadlessHost(BuildList.Create(settings.Task), new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot });
        host.Start();
        host.Step(30);
        host.Click(new System.Numerics.Vector2(640, 360));
        host.Step(60);
        // The same steps and click reach the home scene in the test above, so what holds the start
        // scene here is the pending task.
        Assert.Equal("Start", host.Runtime.Scenes.ActiveScene.Name);

        settings.SetResult(new GameSettings { ApplicationUuid = "6f1c2d3e-4b5a-4c6d-8e7f-0a1b2c3d4e5f", CounterConstant = 42 });
        host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == "Home", 2, "the home scene");
        // Both values come from the settings completed just above, which shows that the scene was
        // built after they arrived.
        Assert.Equal("6f1c2d3e-4b5a-4c6d-8e7f-0a1b2c3d4e5f", RestAPI.Uuid);
        Assert.Equal(42, host.Runtime.FindFirstOfType<RestAPI>()!.planckEditor);
    }

    [Fact]
    public void Every_shipped_picture_set_is_offered_and_deals_the_largest_board()
    {
        using var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot });
        host.Start(BuildList.MenuIndex);
        host.Step();
        Assert.Equal(AppConfig.block.Count, Director.Instance!.mirrixCount);
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level != LogLevel.Info);

        for (var set = 0; set < AppConfig.block.Count; set++)
        {
            // The choice is static state, so it is set before the Game scene is loaded.
            Director.mirrixIndex = set;
            Director.difficulty = AppConfig.maxDifficulty;
            host.Runtime.Scenes.LoadScene("Game");
            host.Step(2);
            Assert.Equal(AppConfig.maxDifficulty, GameModel.Instance!.maxDifficulty);
            var cards = Cards.Instance!.blockLeft!.GetComponent<CardBlock>()!.AllContainers().Count
                + Cards.Instance.blockRight!.GetComponent<CardBlock>()!.AllContainers().Count;
            Assert.Equal(50, cards);
            // Played sounds pile up over the loop, but the path holds the set's number, as in
            // "AudioClips/Mirrix/0/music", so an earlier set cannot satisfy a later one.
            Assert.Contains(host.Sounds.Played, p => p.Clip.ResourcePath == "AudioClips/Mirrix/" + set + "/music");
        }
    }
}
