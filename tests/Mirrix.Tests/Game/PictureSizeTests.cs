/*
 * Runs the same check on generated pictures of 160 pixels and on the shipped ones of 225, at
 * different card scales. It sets the Director's static fields and loads the game scene directly
 * instead of pressing a thumbnail, then measures the left block once its cards are pressable.
 */
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

/// <summary>Card pictures keep their place on the card whatever pixel size their files are drawn at.</summary>
public sealed class PictureSizeTests
{
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    [InlineData(true, 5)]
    public void A_picture_spans_the_same_share_of_its_card_at_any_pixel_size(bool shippedPictures, int difficulty)
    {
        using var host = new HeadlessHost(
            BuildList.Create(),
            new HeadlessOptions { ResourcesRoot = shippedPictures ? TestAssets.ResourcesRoot : null, Random = new SeededRandom(3) });
        if (!shippedPictures)
        {
            GameWorld.AddSet(host.Runtime.Resources, 0, 33);
            GameWorld.AddSet(host.Runtime.Resources, 1, 33);
            host.Runtime.Resources.Register("Sprites/Mirrix/CardFace", new Sprite("CardFace", 210, 210));
        }

        host.Start(BuildList.MenuIndex);
        host.Step();
        Director.mirrixIndex = 1;
        Director.difficulty = difficulty;
        host.Runtime.Scenes.LoadScene("Game");
        // The count is tested first because All is true for an empty list, which would end the
        // wait before any card is dealt.
        host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance!.blockLeft!.GetComponent<CardBlock>()!.AllContainers() is { Count: > 0 } all && all.All(c => CardOf(c).IsInteractive), 200, "every card pressable");

        var scale = Cards.Instance!.scaleRatio;
        var containers = Cards.Instance.blockLeft!.GetComponent<CardBlock>()!.AllContainers();
        Assert.Equal(difficulty * difficulty, containers.Count);
        foreach (var container in containers)
        {
            var front = CardOf(container).front!;
            var picture = front.GetComponent<SpriteRenderer>()!.Sprite!;
            var plate = front.Transform.GetChild(0);
            Assert.Equal(shippedPictures ? 225 : 160, picture.Width);
            // Sprite width times overall scale gives the drawn width, so a picture with more
            // pixels needs a smaller scale to reach the same size.
            Assert.Equal(Card.PictureWorldSize * scale, picture.WorldWidth * front.Transform.LossyScale.X, 3);
            // The plate is a child of the front and inherits the scale that fits the picture, so
            // its own scale has to cancel that out.
            Assert.Equal(2.1f * scale, plate.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.WorldWidth * plate.LossyScale.X, 3);
        }
    }

    private static Card CardOf(GameObject container) => container.GetComponent<CardContainer>()!.card!.GetComponent<Card>()!;
}
