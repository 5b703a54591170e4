/*
 * Loads the home, menu and game scenes in windows of many shapes and checks that the camera and
 * the layout keep everything visible and apart. The camera tests compare the field of view and
 * visible width with worked values; the layout tests turn thumbnails, cards and buttons into
 * rectangles and test them with Inside and Overlap. World boxes are compared with the camera's
 * visible rectangle and screen boxes with the window, so ScreenBox has to convert a world box
 * before it meets a button. Tests that resize a running scene step it before they measure, so that
 * the layout can follow.
 */
using System.Numerics;
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

/// <summary>The camera's fit to the window's shape, from wide screens down to tall portrait windows.</summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// The last column says whether the background keeps the scene's own scale of 1.35: down to a
    /// square window that is enough, in tall portrait windows it must change.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(1280, 960, true)]
    [InlineData(1000, 1000, true)]
    [InlineData(400, 800, false)]
    [InlineData(320, 4000, false)]
    public void The_background_covers_the_whole_window_and_keeps_the_scenes_scale_where_that_covers_it(int width, int height, bool sceneScale)
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        world.Runtime.Screen.Resize(width, height);
        world.PlaySet(0);
        world.Host.Step(60);

        var background = world.Runtime.FindObject("Background")!;
        var drawn = world.Host.LastFrame.For("Background").Single().Rect;
        Assert.True(drawn.X <= 0 && drawn.Y <= 0 && drawn.XMax >= width && drawn.YMax >= height, $"The background at {drawn} leaves part of the {width}x{height} window bare.");
        // An exact float comparison: the scale must be left untouched, not merely come out close
        // to 1.35.
        Assert.Equal(sceneScale, background.Transform.LocalScale.X == 1.35f);
    }

    /// <summary>
    /// Shapes for the resize test, from 16:9 through square to a portrait window more than twelve
    /// times as tall as it is wide.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 320, 180 },
        { 1280, 960 },
        { 1000, 1000 },
        { 600, 800 },
        { 400, 720 },
        { 400, 800 },
        { 320, 1000 },
        { 320, 4000 },
    };

    /// <summary>
    /// Between 4:3 and 16:9 the angle is 99.2 divided by the aspect: 1280x960 gives 74.4 and
    /// 1776x1000, just under 16:9, gives 99.2 / 1.776 = 55.86. At 16:9 and wider it is 60.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 74.4f)]
    [InlineData(1600, 1000, 62.0f)]
    [InlineData(1776, 1000, 55.86f)]
    [InlineData(1280, 720, 60f)]
    [InlineData(2333, 1000, 60f)]
    public void From_4_by_3_to_the_widest_screens_the_view_keeps_its_widening_formula(int width, int height, float fov)
    {
        using var world = GameWorld.Create([33, 33]);
        world.Runtime.Screen.Resize(width, height);
        world.StartAtMenu();
        Assert.Equal(fov, world.Runtime.MainCamera!.FieldOfView, 2);
    }

    /// <summary>
    /// The first case is one pixel narrower than 4:3 and the last is extremely tall, where the
    /// angle comes close to its limit of 180 degrees.
    /// </summary>
    [Theory]
    [InlineData(1279, 960)]
    [InlineData(1100, 1000)]
    [InlineData(1000, 1000)]
    [InlineData(800, 1000)]
    [InlineData(400, 800)]
    [InlineData(320, 1000)]
    [InlineData(320, 32767)]
    public void Narrower_than_4_by_3_the_view_keeps_4_by_3s_height_until_it_must_widen_to_show_the_boards_reach(int width, int height)
    {
        using var world = GameWorld.Create([33, 33]);
        world.Runtime.Screen.Resize(width, height);
        world.StartAtMenu();
        var camera = world.Runtime.MainCamera!;
        var halfWidth = camera.VisibleRectAt().Width / 2;

        // The farthest a board's places reach: block centre 3.7 plus half of three card pitches of 2.3.
        const float reach = 7.15f;
        // The angle may not drop below 4:3's 74.4, with 0.01 allowed for rounding, and must stay
        // under 180 to be a usable perspective view.
        Assert.True(camera.FieldOfView >= 74.39f && camera.FieldOfView < 180, $"Field of view {camera.FieldOfView}.");
        Assert.True(halfWidth >= reach, $"The view shows {halfWidth} either side of the middle.");
        // Either the angle is still the one of 4:3, or it was widened and then shows less than 8
        // units either side. Together with the check above, a widened view must land between 7.15
        // and 8.
        Assert.True(camera.FieldOfView < 74.41f || halfWidth < 8f, $"The view widens to {halfWidth} either side, more than the board needs.");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void After_a_resize_the_grid_and_every_board_stay_whole_on_screen_and_nothing_is_logged(int width, int height)
    {
        // Every set the game ships with.
        using var world = GameWorld.Create([.. Enumerable.Repeat(33, AppConfig.block.Count)]).StartAtMenu();
        // The resize comes after the grid is on screen, so the running menu has to adapt; the
        // boards below are then loaded in the new shape.
        world.Runtime.Screen.Resize(width, height);
        world.Host.Step(60);
        AssertGridOnScreen(world);

        // The largest cards and the widest spread of places.
        foreach (var difficulty in new[] { 2, 5 })
        {
            Director.difficulty = difficulty;
            world.PlaySet(0);
            world.Host.Step(60);
            // Two blocks of d * d cards: 8 at difficulty 2 and 50 at difficulty 5. This also
            // proves that the difficulty was not capped.
            Assert.Equal(difficulty * difficulty * 2, world.AllCards().Count);
            AssertBoardOnScreen(world);
            // PlaySet presses a thumbnail, so the next round can start only from the grid.
            world.Host.Click("ButtonBack");
            world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 10, "the grid");
            world.Host.Step();
        }

        Assert.DoesNotContain(world.Host.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>From 4:3 through 16:9 and just below it to 21:9 and 32:9, and portrait windows.</summary>
    public static TheoryData<int, int> Layouts => new()
    {
        { 1024, 768 },
        { 1280, 960 },
        { 1600, 1000 },
        { 1776, 1000 },
        { 1280, 720 },
        { 2560, 1080 },
        { 3440, 1440 },
        { 2560, 720 },
        { 3840, 1080 },
        { 800, 1280 },
        { 400, 800 },
        { 320, 4000 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Buttons_progress_plate_and_cards_never_overlap_and_all_stay_inside_the_window_with_a_margin(int width, int height)
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        world.Runtime.Screen.Resize(width, height);
        world.Host.Step();
        // One percent of the window's shorter side, but at least 2 pixels: 7.2 for 1280x720 and
        // 3.2 for 320x4000.
        var margin = MathF.Max(2f, 0.01f * MathF.Min(width, height));
        var window = ScreenOf(world.Runtime);
        var home = UiLayout.ScreenRectOf(world.Runtime.FindObject("ButtonHome")!)!.Value;
        Assert.True(Inside(Shrunk(window, margin), home), $"The home button {home} is not inside {window} with a margin of {margin}.");
        foreach (var thumb in world.Thumbs())
        {
            Assert.False(Overlap(home, ScreenBox(world, WorldBox(thumb.GameObject))), $"Thumbnail {thumb.id} lies under the home button.");
        }

        foreach (var difficulty in new[] { 2, 5 })
        {
            Director.difficulty = difficulty;
            world.PlaySet(0);
            world.Host.Step(60);
            // Buttons, progress plate and cards go into one list in screen pixels, so a single
            // pair of loops can compare them all.
            var rects = new List<(string What, Rect Rect)>();
            foreach (var name in new[] { "ButtonBack", "prev", "next", "Progress" })
            {
                rects.Add((name, UiLayout.ScreenRectOf(world.Runtime.FindObject(name)!)!.Value));
            }

            foreach (var card in world.AllCards())
            {
                rects.Add((card.GameObject.Name, ScreenBox(world, WorldBox(card.GameObject))));
            }

            for (var i = 0; i < rects.Count; i++)
            {
                Assert.True(Inside(Shrunk(window, margin), rects[i].Rect), $"{rects[i].What} at {rects[i].Rect} is not inside the {width}x{height} window with a margin of {margin} (difficulty {difficulty}).");
                // Starting at i + 1 takes each pair once and never tests a rectangle against
                // itself.
                for (var j = i + 1; j < rects.Count; j++)
                {
                    Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].What} at {rects[i].Rect} overlaps {rects[j].What} at {rects[j].Rect} (difficulty {difficulty}).");
                }
            }

            world.Host.Click("ButtonBack");
            world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 10, "the grid");
            world.Host.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_home_screens_logo_and_play_button_stay_apart_and_inside_the_window_with_a_margin(int width, int height)
    {
        // The home scene is measured without any picture set, so a plain host is enough here.
        using var host = new HeadlessHost(BuildList.Create());
        host.Runtime.Screen.Resize(width, height);
        host.Start(BuildList.HomeIndex);
        host.Step(2);
        var margin = MathF.Max(2f, 0.01f * MathF.Min(width, height));
        var play = UiLayout.ScreenRectOf(host.Runtime.FindObject("Play")!)!.Value;
        var logo = UiLayout.ScreenRectOf(host.Runtime.FindObject("Logo")!)!.Value;
        var window = Shrunk(ScreenOf(host.Runtime), margin);
        Assert.True(Inside(window, play), $"Play at {play} is not inside {window}.");
        Assert.True(Inside(window, logo), $"The logo at {logo} is not inside {window}.");
        Assert.False(Overlap(play, logo));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 1080)]
    public void On_16_by_9_and_wider_the_buttons_keep_their_16_by_9_size_against_the_window_height(int width, int height)
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        world.Runtime.Screen.Resize(width, height);
        world.PlaySet(0);
        world.Host.Step(60);
        var back = UiLayout.ScreenRectOf(world.Runtime.FindObject("ButtonBack")!)!.Value;
        // 120 pixels at a height of 720 become 180 at 1080. The width plays no part, so 2560x1080
        // and 3840x1080 expect the same height.
        Assert.Equal(120f * height / 720f, back.Height, 1);
    }

    /// <summary>
    /// Moves all four edges inwards, which is why the width and height lose twice the margin.
    /// Testing Inside against the result demands that margin on each side.
    /// </summary>
    private static Rect Shrunk(Rect r, float by) => new(r.X + by, r.Y + by, r.Width - (2 * by), r.Height - (2 * by));

    private static void AssertGridOnScreen(GameWorld world)
    {
        var visible = world.Runtime.MainCamera!.VisibleRectAt();
        var home = world.Runtime.FindObject("ButtonHome")!;
        var homeRect = UiLayout.ScreenRectOf(home)!.Value;
        Assert.True(Inside(ScreenOf(world.Runtime), homeRect), $"The home button {homeRect} leaves the screen.");
        var thumbs = world.Thumbs();
        // Ties this helper to a world with twelve sets; the caller makes one set per entry of
        // AppConfig.block.
        Assert.Equal(12, thumbs.Count);
        var spread = new Spread();
        foreach (var thumb in thumbs)
        {
            var box = WorldBox(thumb.GameObject);
            Assert.True(Inside(visible, box), $"Thumbnail {thumb.id} at {box} leaves the view {visible}.");
            Assert.False(Overlap(homeRect, ScreenBox(world, box)), $"Thumbnail {thumb.id} lies under the home button.");
            spread.Add(box);
        }

        // On 16:9 a full row of six spans 66 % of the view's width.
        Assert.True(spread.Width / visible.Width > 0.4f, $"The grid spans only {spread.Width / visible.Width:P0} of the screen's width.");
    }

    private static void AssertBoardOnScreen(GameWorld world)
    {
        var visible = world.Runtime.MainCamera!.VisibleRectAt();
        string[] buttons = ["ButtonBack", "prev", "next"];
        var spread = new Spread();
        foreach (var card in world.AllCards())
        {
            var box = WorldBox(card.GameObject);
            spread.Add(box);
            Assert.True(Inside(visible, box), $"Card {card.GameObject.Name} at {box} leaves the view {visible}.");
            foreach (var button in buttons)
            {
                // The button's rectangle is in screen pixels while the card's box is in world
                // units, so the box is converted before the two are compared.
                var rect = UiLayout.ScreenRectOf(world.Runtime.FindObject(button)!)!.Value;
                Assert.False(Overlap(rect, ScreenBox(world, box)), $"Card {card.GameObject.Name} lies under {button}.");
            }
        }

        // On 16:9 the board spans two thirds of the view's width.
        Assert.True(spread.Width / visible.Width > 0.6f, $"The board spans only {spread.Width / visible.Width:P0} of the screen's width.");
    }

    /// <summary>An object's collider box in the world.</summary>
    private static Rect WorldBox(GameObject gameObject)
    {
        // The collider's local size times the overall scale, centred on the object's position.
        // Rotation and any offset of the collider are not taken into account.
        var size = gameObject.GetComponent<BoxCollider>()!.LocalSize;
        var scale = gameObject.Transform.LossyScale;
        return Rect.FromCenter(new Vector2(gameObject.Transform.Position.X, gameObject.Transform.Position.Y), new Vector2(size.X * scale.X, size.Y * scale.Y));
    }

    private static Rect ScreenBox(GameWorld world, Rect box)
    {
        // Only two opposite corners are converted, on the plane z = 0, and they are not reordered.
        // The size comes out positive only while the screen's axes run the same way as the
        // world's.
        var min = world.Host.WorldToScreen(new Vector3(box.X, box.Y, 0));
        var max = world.Host.WorldToScreen(new Vector3(box.XMax, box.YMax, 0));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The horizontal extent of a set of boxes.</summary>
    private sealed class Spread
    {
        /// <summary>
        /// The limits start inverted so that the first box replaces both. With no box added the
        /// width is negative infinity, which fails the callers' minimum share.
        /// </summary>
        private float min = float.MaxValue;
        private float max = float.MinValue;

        public float Width => max - min;

        public void Add(Rect box)
        {
            min = MathF.Min(min, box.X);
            max = MathF.Max(max, box.XMax);
        }
    }

    private static Rect ScreenOf(Runtime runtime) => new(0, 0, runtime.Screen.Width, runtime.Screen.Height);

    /// <summary>
    /// Shared edges count as inside, so a box that exactly fills the outer one passes.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at x = 10
    /// and one starting at 10 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
