/*
 * Fills a page of 39 pictures by feeding each picked sticker back into the progress before the
 * next pick. The fixed seeds make each sequence repeatable.
 */
using Mirrix.Engine;

namespace Mirrix.Tests.Progress;

public sealed class StickerChoiceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_won_board_gives_a_new_sticker_until_the_page_is_full(int seed)
    {
        var pictures = Enumerable.Range(0, 39).Select(i => "p" + i).ToList();
        var random = new SeededRandom(seed);
        var progress = new ChildProgress();

        for (var board = 1; board <= pictures.Count; board++)
        {
            // Four draws that may repeat a picture. Late in the page all four may already be
            // owned; then the sticker only has to be new, not from the board.
            var onBoard = Enumerable.Range(0, 4).Select(_ => pictures[random.Range(0, pictures.Count)]).ToList();
            var sticker = StickerChoice.Pick(progress, 2, onBoard, pictures, random);
            Assert.NotNull(sticker);
            Assert.False(progress.HasSticker(2, sticker), $"Board {board} gave {sticker} again.");
            if (onBoard.Exists(p => !progress.HasSticker(2, p)))
            {
                Assert.Contains(sticker, onBoard);
            }

            progress.Won(new BoardResult(2, 2, 4, 0, 10f), sticker);
        }

        Assert.Equal(pictures.Count, progress.Stickers(2).Count);
        // With all 39 owned there is nothing left to give, and null says so.
        Assert.Null(StickerChoice.Pick(progress, 2, pictures[..4], pictures, random));
    }
}
