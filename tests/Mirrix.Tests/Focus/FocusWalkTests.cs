using System.Numerics;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Focus;

/// <summary>
/// Over many deals with some pairs already found, a child who keeps pressing the arrow that points most
/// towards a card gets there from any card, and an arrow always moves while a card lies on that side.
/// </summary>
public sealed class FocusWalkTests
{
    private static readonly Vector2[] Arrows = [Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY];

    public static TheoryData<int, int> Deals()
    {
        var deals = new TheoryData<int, int>();
        for (var difficulty = AppConfig.minDifficulty; difficulty <= AppConfig.maxDifficulty; difficulty++)
        {
            foreach (var seed in new[] { 1, 2, 3, 5, 8, 13, 21, 34 })
            {
                deals.Add(difficulty, seed);
            }
        }

        return deals;
    }

    [Theory]
    [MemberData(nameof(Deals))]
    public void The_arrow_towards_a_card_always_leads_to_it_whatever_pairs_are_found(int difficulty, int seed)
    {
        using var world = GameWorld.Create([33, 33], seed: seed);
        world.StartAtMenu();
        Director.difficulty = difficulty;
        world.PlaySet(0);
        var random = new Random(seed);
        var found = world.CardsOf(Side.Left).Where(_ => random.Next(3) == 0).ToList();
        foreach (var card in found)
        {
            world.Press(card);
            world.Press(world.Partner(card));
            world.Host.Step(30);
        }

        // Found and face-up cards stay on the board; the navigator passes over them.
        world.Host.Step(120);
        var targets = new FocusTargets();
        targets.Collect(world.Runtime, [.. found.SelectMany(c => new[] { c.GameObject, world.Partner(c).GameObject })]);
        var cards = Enumerable.Range(0, targets.Count).Where(i => targets[i].Object.GetComponent<Card>() != null).ToList();
        Assert.Equal(2 * ((difficulty * difficulty) - found.Count), cards.Count);
        var layout = Layout(targets, cards, found.Count);

        foreach (var from in cards)
        {
            foreach (var arrow in Arrows)
            {
                var to = targets.Toward(from, arrow);
                var ahead = cards.Any(i => Vector2.Dot(targets[i].Rect.Center - targets[from].Rect.Center, arrow) > 1f);
                Assert.True(!ahead || Vector2.Dot(targets[to].Rect.Center - targets[from].Rect.Center, arrow) > 1f, $"{arrow} from {targets[from].Rect} goes nowhere; {layout}");
            }

            foreach (var goal in cards)
            {
                Walk(targets, from, goal, layout);
            }
        }
    }

    /// <summary>
    /// Presses the arrow of the larger distance, as a child (and the window test) does, until the goal; no
    /// press takes the focus further from it in steps across plus steps up or down.
    /// </summary>
    private static void Walk(FocusTargets targets, int from, int goal, string layout)
    {
        var at = from;
        var (lastArrow, lastStep) = (Vector2.Zero, Vector2.Zero);
        var path = new List<Vector2> { targets[at].Rect.Center };
        for (var step = 0; at != goal; step++)
        {
            Assert.True(step < targets.Count, $"from {targets[from].Rect} to {targets[goal].Rect}: {string.Join(" > ", path)}; {layout}");
            var offset = targets[goal].Rect.Center - targets[at].Rect.Center;
            var arrow = MathF.Abs(offset.X) > MathF.Abs(offset.Y) ? new Vector2(MathF.Sign(offset.X), 0) : new Vector2(0, MathF.Sign(offset.Y));
            var next = targets.Toward(at, arrow, lastArrow, lastStep);
            (lastArrow, lastStep) = next == at ? (Vector2.Zero, Vector2.Zero) : (arrow, targets[next].Rect.Center - targets[at].Rect.Center);
            var left = targets[goal].Rect.Center - targets[next].Rect.Center;
            Assert.True(MathF.Abs(left.X) + MathF.Abs(left.Y) <= MathF.Abs(offset.X) + MathF.Abs(offset.Y) + 1f, $"{arrow} from {targets[at].Rect.Center} to {targets[next].Rect.Center} moves away from {targets[goal].Rect.Center}; {layout}");
            at = next;
            path.Add(targets[at].Rect.Center);
        }
    }

    private static string Layout(FocusTargets targets, List<int> cards, int found) =>
        $"{found} pairs found, targets {string.Join(", ", Enumerable.Range(0, targets.Count).Select(i => (cards.Contains(i) ? "card" : targets[i].Object.Name) + " " + targets[i].Rect.Center))}";
}
