using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Rewards on the board: a found pair gets a twinkle burst and a bounce on both its cards, a won board gets stars,
/// confetti and a praise jingle while its cards fly away. It only listens to the board's events: the rules and their
/// timing stay as they are, every piece is made up front (a reward allocates nothing), and every animation ends.
/// </summary>
public sealed class Celebration : Component
{
    public const string SpriteRoot = "Sprites/Mirrix/Celebration/";
    public const float PairSeconds = 0.7f;
    public const float BounceSeconds = 0.35f;

    /// <summary>Shorter than the quickest move-out (one second's wait, then the staggered exits), so it ends on the board it praises.</summary>
    public const float WonSeconds = 1.75f;

    /// <summary>The praise comes as the cards start to fly, after the win's own arpeggio has had its moment.</summary>
    public const float PraiseDelay = 0.9f;

    public const int SparklesPerCard = 8;
    public const int Stars = 5;
    public const int ConfettiPieces = 36;

    // Two pairs can be found about a third of a second apart; three slots leave room to spare.
    private const int PairSlots = 3;

    private static readonly Color[] ConfettiColours =
    [
        new(1f, 0.36f, 0.36f), new(1f, 0.8f, 0.2f), new(0.35f, 0.8f, 0.4f),
        new(0.3f, 0.6f, 1f), new(1f, 0.5f, 0.8f), new(1f, 0.6f, 0.25f),
    ];

    public AudioClip? praise;

    private readonly CardBurst[] bursts = new CardBurst[PairSlots * 2];
    private readonly SpriteRenderer[] sparkles = new SpriteRenderer[PairSlots * 2 * SparklesPerCard];
    private readonly SpriteRenderer[] stars = new SpriteRenderer[Stars];
    private readonly SpriteRenderer[] confetti = new SpriteRenderer[ConfettiPieces];
    private readonly Vector3[] confettiStart = new Vector3[ConfettiPieces];
    private readonly float[] confettiFall = new float[ConfettiPieces];

    private Action<Card, Card>? foundHandler;
    private Action<BoardResult>? wonHandler;
    private AudioSource? praiseVoice;
    private int nextSlot;
    private int running;
    private float wonAt = float.NaN;

    /// <summary>True while any reward is still moving; false again once every one has ended.</summary>
    public bool IsPlaying => running > 0 || !float.IsNaN(wonAt);

    /// <summary>Starts the reward for a found pair on both its cards.</summary>
    public void PairFound(Card first, Card second)
    {
        var slot = nextSlot;
        nextSlot = (nextSlot + 1) % PairSlots;
        StartBurst((slot * 2) + 0, first);
        StartBurst((slot * 2) + 1, second);
    }

    /// <summary>Starts the won board's stars and confetti, and schedules the praise.</summary>
    public void BoardWon(BoardResult result)
    {
        wonAt = Runtime.Time.Time;
        var view = Runtime.MainCamera?.VisibleRectAt() ?? new Rect(-10, -6, 20, 12);
        for (var i = 0; i < ConfettiPieces; i++)
        {
            // A fixed scatter, not the shared generator: the next board's deal must come out as it would without us.
            var x = view.X + (view.Width * ((i + (0.5f * Hash(i, 1))) / ConfettiPieces));
            var y = view.YMax + 0.4f + (2.2f * Hash(i, 2));
            confettiStart[i] = new Vector3(x, y, 0);
            confettiFall[i] = (view.Height + 3f) / WonSeconds * (0.7f + (0.5f * Hash(i, 3)));
            confetti[i].Color = ConfettiColours[i % ConfettiColours.Length];
            confetti[i].GameObject.SetActive(true);
        }

        for (var i = 0; i < Stars; i++)
        {
            stars[i].GameObject.SetActive(true);
        }

        UpdateWon(0f);
        Schedule(nameof(Praise), PraiseDelay);
    }

    protected override void OnCreate()
    {
        var resources = Runtime.Resources;
        // Twinkles and little stars in turn around each card.
        var sparkle = resources.LoadSprite(SpriteRoot + "Sparkle");
        var star = resources.LoadSprite(SpriteRoot + "Star");
        for (var i = 0; i < sparkles.Length; i++)
        {
            sparkles[i] = i % 2 == 0 ? Piece("Sparkle", sparkle, 20) : Piece("Sparkle", star, 20);
        }

        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = Piece("Star", star, 25);
        }

        var strip = resources.LoadSprite(SpriteRoot + "Confetti");
        for (var i = 0; i < confetti.Length; i++)
        {
            confetti[i] = Piece("Confetti", strip, 30);
        }

        praiseVoice = AddComponent<AudioSource>();
        foundHandler = PairFound;
        wonHandler = BoardWon;
        BoardEvents.PairFound += foundHandler;
        BoardEvents.BoardWon += wonHandler;
    }

    protected override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }

        var now = Runtime.Time.Time;
        for (var b = 0; b < bursts.Length; b++)
        {
            if (bursts[b].Active)
            {
                UpdateBurst(b, now - bursts[b].StartedAt);
            }
        }

        if (!float.IsNaN(wonAt))
        {
            UpdateWon(now - wonAt);
        }
    }

    protected override void OnDestroyed()
    {
        BoardEvents.PairFound -= foundHandler;
        BoardEvents.BoardWon -= wonHandler;
    }

    private static float Hash(int i, int salt)
    {
        var h = (uint)((i * 374761393) + (salt * 668265263));
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static float Smooth(float u) => u * u * (3f - (2f * u));

    private SpriteRenderer Piece(string name, Sprite? sprite, int order)
    {
        var piece = GameObject.CreateChild(name);
        var renderer = SceneKit.WorldSprite(piece, sprite, order);
        piece.SetActive(false);
        return renderer;
    }

    private void Praise()
    {
        if (praise == null)
        {
            return;
        }

        praiseVoice!.Volume = PlayPreferences.Of(Runtime).EffectsVolume;
        praiseVoice.Clip = praise;
        praiseVoice.Play();
    }

    private void StartBurst(int b, Card card)
    {
        if (bursts[b].Active)
        {
            EndBurst(b);
        }

        var container = card.Transform.Parent;
        bursts[b] = new CardBurst
        {
            Active = true,
            StartedAt = Runtime.Time.Time,
            Centre = card.Transform.Position,
            Size = card.Transform.LossyScale.X,
            Container = container,
            ContainerScale = container?.LocalScale ?? Vector3.One,
            Turn = Hash(b + nextSlot, 4) * 60f,
        };
        running++;
        for (var k = 0; k < SparklesPerCard; k++)
        {
            sparkles[(b * SparklesPerCard) + k].GameObject.SetActive(true);
        }

        // Drawn in this very frame, not only from the next per-frame step on.
        UpdateBurst(b, 0f);
    }

    private void UpdateBurst(int b, float t)
    {
        ref var burst = ref bursts[b];
        if (t >= PairSeconds)
        {
            EndBurst(b);
            return;
        }

        var u = t / PairSeconds;
        var reach = burst.Size * (0.6f + (0.85f * Smooth(u)));
        var grow = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f) * 0.5f);
        var size = burst.Size * (0.45f + (0.5f * grow)) * (1f - (0.5f * u * u));
        var alpha = u < 0.6f ? 1f : 1f - ((u - 0.6f) / 0.4f);
        for (var k = 0; k < SparklesPerCard; k++)
        {
            var angle = (burst.Turn + (k * 360f / SparklesPerCard) + (25f * u)) * (MathF.PI / 180f);
            var piece = sparkles[(b * SparklesPerCard) + k];
            var transform = piece.Transform;
            transform.Position = burst.Centre + new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach, 0);
            var own = k % 2 == 0 ? size : size * 0.45f;
            transform.LocalScale = new Vector3(own, own, 1);
            transform.LocalRotation = 140f * u;
            piece.Color = Color.White.WithAlpha(alpha);
        }

        if (burst.Container is { } container && !container.GameObject.IsDestroyed)
        {
            var bounce = t < BounceSeconds ? 1f + (0.14f * MathF.Sin(MathF.PI * t / BounceSeconds)) : 1f;
            container.LocalScale = burst.ContainerScale * bounce;
        }
    }

    private void EndBurst(int b)
    {
        ref var burst = ref bursts[b];
        for (var k = 0; k < SparklesPerCard; k++)
        {
            sparkles[(b * SparklesPerCard) + k].GameObject.SetActive(false);
        }

        if (burst.Container is { } container && !container.GameObject.IsDestroyed)
        {
            container.LocalScale = burst.ContainerScale;
        }

        burst = default;
        running--;
    }

    private void UpdateWon(float t)
    {
        if (t >= WonSeconds)
        {
            for (var i = 0; i < Stars; i++)
            {
                stars[i].GameObject.SetActive(false);
            }

            for (var i = 0; i < ConfettiPieces; i++)
            {
                confetti[i].GameObject.SetActive(false);
            }

            wonAt = float.NaN;
            return;
        }

        var fade = MathF.Min(1f, (WonSeconds - t) / 0.35f);
        for (var i = 0; i < Stars; i++)
        {
            // An arc over the board, the middle star biggest; each pops in with an overshoot, one after another.
            var offset = i - ((Stars - 1) * 0.5f);
            var local = MathF.Max(0f, t - (0.08f * i));
            var pop = local < 0.3f ? 0.3f + (0.95f * MathF.Sin(MathF.PI * 0.5f * local / 0.3f)) : 1f + (0.25f * MathF.Max(0f, 1f - ((local - 0.3f) / 0.2f)));
            var size = (offset == 0 ? 1.9f : 1.3f - (0.12f * MathF.Abs(offset))) * pop;
            var transform = stars[i].Transform;
            transform.Position = new Vector3(offset * 2.6f, 1.6f - (0.35f * offset * offset) + (0.5f * t), 0);
            transform.LocalScale = new Vector3(size, size, 1);
            transform.LocalRotation = 12f * MathF.Sin((3f * t) + i);
            stars[i].Color = Color.White.WithAlpha(fade);
        }

        for (var i = 0; i < ConfettiPieces; i++)
        {
            var start = confettiStart[i];
            var sway = 0.35f * MathF.Sin((4f * t) + (6.3f * Hash(i, 5)));
            var transform = confetti[i].Transform;
            transform.Position = new Vector3(start.X + sway, start.Y - (confettiFall[i] * t), 0);
            transform.LocalRotation = (Hash(i, 6) * 360f) + ((Hash(i, 7) > 0.5f ? 1f : -1f) * 300f * t);
            var flutter = 0.45f + (0.55f * MathF.Abs(MathF.Cos((7f * t) + (3f * Hash(i, 8)))));
            transform.LocalScale = new Vector3(1.1f, 1.1f * flutter, 1);
            confetti[i].Color = confetti[i].Color.WithAlpha(fade);
        }
    }

    /// <summary>One card's share of a found pair's reward.</summary>
    private struct CardBurst
    {
        public bool Active;
        public float StartedAt;
        public Vector3 Centre;
        public float Size;
        public Transform? Container;
        public Vector3 ContainerScale;
        public float Turn;
    }
}
