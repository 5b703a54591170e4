/*
 * Follows progress on a device that has no account: a board is played by clicks, the game is
 * started again on the same store, and the menu and album must show what was earned. Where only
 * the result matters, ProgressRun.Win raises the board events instead of playing. The scenes are
 * loaded by name and looked at through the run's Thumbs and Page.
 */
using Mirrix.Engine;

namespace Mirrix.Tests.Progress;

/// <summary>Progress on a device without a login: earned by real play, kept over a restart, shown in the album, reset.</summary>
public sealed class DeviceProgressTests
{
    [Fact]
    public void A_won_board_gives_one_of_its_pictures_as_a_sticker_and_the_next_start_resumes_at_that_set_and_difficulty()
    {
        var device = new MemoryPreferenceStore();
        List<string> board;
        using (var run = ProgressRun.Start(device))
        {
            // Returns only when the next board is up. That is why the win counts at difficulty 2
            // while the last board below is already at 3.
            board = run.PlayFirstBoard(1);

            var sticker = Assert.Single(run.Progress.Stickers(1));
            Assert.Contains(sticker, board);
            Assert.Equal(1, run.Progress.BoardsWon(1, 2));
            // A missing time reads as 0 and falls outside the range, so this also proves that a
            // time was recorded.
            Assert.InRange(run.Progress.BestSeconds(1, 2) ?? 0, 1f, 60f);
            Assert.Equal((1, 3), (run.Progress.LastSet, run.Progress.LastDifficulty));
            Assert.Equal(run.Progress.ToJson(), device.GetString(ProgressKeeper.LocalKey));
        }

        using (var again = ProgressRun.Start(device))
        {
            Assert.Equal(3, Director.difficulty);
            again.LoadScene(MenuScene.Name);
            var marked = again.Thumbs().Where(t => t.GameObject.Transform.Find(ResumeMark.GlowName) != null).Select(t => t.id);
            Assert.Equal([1], marked);

            again.LoadScene(AlbumScene.Name);
            var album = again.Runtime.FindFirstOfType<Album>()!;
            Assert.Equal(1, album.ShownSet);
            var (stickers, places) = again.Page();
            var sticker = Assert.Single(stickers);
            Assert.Equal(again.Progress.Stickers(1).Single(), sticker);
            // The album shows a sticker or an empty place for each picture of the set, so one
            // sticker leaves one place fewer than there are pictures.
            Assert.Equal(StickerChoice.PicturesOf(again.Runtime, 1).Count - 1, places);

            var pressed = new List<(int, string)>();
            Album.StickerPressed += (set, picture) => pressed.Add((set, picture));
            again.Host.Click(Album.StickerPrefix + sticker);
            again.Host.Step(2);
            Assert.Equal([(1, sticker)], pressed);

            var title = again.Runtime.FindObject("AlbumTitle")!.GetComponent<Text>()!;
            Assert.Equal("Moje nálepky", title.Value);
            // The title must change at once, as no frame is stepped before it is read again.
            PlayPreferences.Of(again.Runtime).Language = PlayPreferences.English;
            Assert.Equal("My stickers", title.Value);

            again.Host.Click(Album.TabPrefix + "0");
            again.Host.Step(2);
            Assert.Equal(0, album.ShownSet);
            Assert.Empty(again.Page().Stickers);
        }
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Album")]
    [InlineData("Home")]
    public void Steady_frames_with_progress_on_screen_allocate_nothing(string scene)
    {
        var device = new MemoryPreferenceStore();
        using var run = ProgressRun.Start(device);
        run.Win(0, 2, 20f, "cat", "dog");
        run.LoadScene(scene);
        run.Host.MovePointer(new System.Numerics.Vector2(640, 360));
        // Lets the scene settle first, so that work done once after loading is not counted as the
        // cost of a steady frame.
        run.Host.Step(120);

        // Counts this thread's allocations only, which covers the frames because Step runs them
        // here. Anything allocated between the two readings fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Step(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_reset_forgets_everything_on_the_device_and_the_album_follows()
    {
        var device = new MemoryPreferenceStore();
        using var run = ProgressRun.Start(device);
        run.Win(0, 2, 20f, "cat", "dog");
        run.Win(0, 3, 40f, "cat");
        run.LoadScene(AlbumScene.Name);
        // The cat was found in both wins but makes one sticker, so the page shows two and not
        // three.
        Assert.Equal(2, run.Page().Stickers.Count);

        PlayPreferences.Of(run.Runtime).RequestProgressReset();
        // The album is already open when the reset comes, and must empty its page within these
        // frames without being loaded again.
        run.Host.Step(2);

        Assert.True(run.Progress.IsEmpty);
        Assert.False(device.HasKey(ProgressKeeper.LocalKey));
        Assert.Empty(run.Page().Stickers);
    }
}
