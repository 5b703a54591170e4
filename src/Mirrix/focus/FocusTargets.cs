using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// What a player can press on the screen now, found the way a tap finds it: interactable buttons and input
/// fields that a tap at their middle would reach, and world objects with a collider that a tap at their
/// middle would press (so a panel over the screen keeps the focus on itself). Kept in reading order: rows
/// from the top, each from the left; a target joins a row when its middle lies within the height of the
/// row's first target. Reused from frame to frame, so collecting allocates nothing.
/// </summary>
internal sealed class FocusTargets
{
    /// <summary>The top share of the screen where corner controls sit (back, home, the login menu); a screen opens on what lies below.</summary>
    public const float CornerBand = 0.2f;

    /// <summary>Pixels by which two distances may differ and still count as equal (layouts are computed in floats).</summary>
    private const float Slack = 1f;

    private readonly List<FocusTarget> items = [];
    private readonly List<(GameObject Object, Rect Rect)> colliders = [];

    public int Count => items.Count;

    public FocusTarget this[int index] => items[index];

    /// <summary>Collects the targets of the loaded scenes, leaving out the objects <paramref name="passed"/> names.</summary>
    public void Collect(Runtime runtime, HashSet<GameObject> passed)
    {
        items.Clear();
        colliders.Clear();
        Collect(runtime, runtime.Scenes.Survivors.Roots, passed);
        Collect(runtime, runtime.Scenes.ActiveScene.Roots, passed);
        AddWorldTargets(runtime, passed);
        Order();
    }

    public int IndexOf(GameObject? gameObject)
    {
        for (var i = 0; gameObject != null && i < items.Count; i++)
        {
            if (items[i].Object == gameObject)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Where a screen opens: the target marked <see cref="FocusStart"/>, else the first in reading order below the
    /// corner band, else the first; -1 for none.
    /// </summary>
    public int Opening(float screenHeight)
    {
        var marked = FirstWith<FocusStart>();
        if (marked >= 0)
        {
            return marked;
        }

        var below = screenHeight * (1f - CornerBand);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Rect.Center.Y < below)
            {
                return i;
            }
        }

        return items.Count > 0 ? 0 : -1;
    }

    /// <summary>The next (or previous, for a negative step) target in reading order, round the end.</summary>
    public int Step(int from, int step)
    {
        if (items.Count == 0)
        {
            return -1;
        }

        if (from < 0)
        {
            return step >= 0 ? 0 : items.Count - 1;
        }

        return (((from + step) % items.Count) + items.Count) % items.Count;
    }

    /// <summary>
    /// The nearest target whose middle lies in that direction from the middle of <paramref name="from"/>, by
    /// the steps ahead plus the steps aside: of those within a quarter turn of the direction (else of all that
    /// way), of equally near ones the least far ahead, and of those the one on the side the last step went.
    /// An arrow at right angles to <paramref name="lastArrow"/> takes the focus straight back along
    /// <paramref name="lastStep"/> (the last step's offset, zero for none) only when nothing else lies within
    /// that quarter turn. So the arrow pointing most towards a card never takes the focus further from it
    /// (in steps across plus steps up or down), nor past its line when it can stop short, nor to and fro;
    /// <paramref name="from"/> itself when nothing lies that way.
    /// </summary>
    public int Toward(int from, Vector2 direction, Vector2 lastArrow = default, Vector2 lastStep = default)
    {
        if (from < 0 || from >= items.Count)
        {
            return from;
        }

        var origin = items[from].Rect.Center;
        var side = new Vector2(-direction.Y, direction.X);
        var turned = lastArrow != Vector2.Zero && Vector2.Dot(lastArrow, direction) == 0;
        var onwardSide = Vector2.Dot(lastStep, side);
        var best = from;
        var bestTier = -1;
        var bestScore = float.MaxValue;
        var bestAhead = float.MaxValue;
        var bestOnward = false;
        for (var i = 0; i < items.Count; i++)
        {
            var offset = items[i].Rect.Center - origin;
            var ahead = Vector2.Dot(offset, direction);
            if (i == from || ahead <= 1f)
            {
                continue;
            }

            var across = Vector2.Dot(offset, side);
            var aside = MathF.Abs(across);
            var back = turned && Vector2.Distance(offset, -lastStep) < Slack;
            var tier = aside > ahead + Slack ? 0 : back ? 1 : 2;
            var score = ahead + aside;
            var onward = across * onwardSide > 0;
            var tied = score < bestScore + Slack && ahead < bestAhead + Slack;
            var nearer = score < bestScore - Slack || (score < bestScore + Slack && ahead < bestAhead - Slack) || (tied && onward && !bestOnward);
            if (tier > bestTier || (tier == bestTier && nearer))
            {
                best = i;
                bestTier = tier;
                bestScore = score;
                bestAhead = ahead;
                bestOnward = onward;
            }
        }

        return best;
    }

    /// <summary>What Enter in an input field presses: the first button in reading order beside the field (in its parent, or further up).</summary>
    public int SubmitFor(GameObject field)
    {
        for (var group = field.Transform.Parent; group != null; group = group.Parent)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var candidate = items[i].Object;
                if (candidate != field && candidate.GetComponent<Button>() != null && IsWithin(candidate, group))
                {
                    return i;
                }
            }
        }

        return -1;
    }

    /// <summary>The first target that carries a component of that kind, or -1.</summary>
    public int FirstWith<T>()
        where T : class
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Object.GetComponent<T>() != null)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Where one object is, when it is still a target (alive, shown, not passed over and reachable by a tap); none otherwise.</summary>
    public static Rect? Locate(Runtime runtime, GameObject? gameObject, HashSet<GameObject> passed) =>
        gameObject is { IsDestroyed: false, ActiveInHierarchy: true } && !passed.Contains(gameObject) ? Reachable(runtime, gameObject) : null;

    /// <summary>The screen rectangle a world collider covers through the camera, or none when it has no size or lies behind the camera.</summary>
    public static Rect? ColliderRect(Camera camera, BoxCollider collider)
    {
        var half = collider.LocalSize * 0.5f;
        if (half.X <= 0 || half.Y <= 0)
        {
            return null;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 4; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, 0);
            var screen = camera.WorldToScreen(collider.Transform.TransformPoint(local));
            if (float.IsNaN(screen.X))
            {
                return null;
            }

            min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
            max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static bool IsWithin(GameObject gameObject, Transform group)
    {
        for (var t = gameObject.Transform; t != null; t = t.Parent)
        {
            if (t == group)
            {
                return true;
            }
        }

        return false;
    }

    private static bool OnScreen(Runtime runtime, Vector2 point) =>
        point.X >= 0 && point.Y >= 0 && point.X <= runtime.Screen.Width && point.Y <= runtime.Screen.Height;

    private void Collect(Runtime runtime, IReadOnlyList<GameObject> roots, HashSet<GameObject> passed)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(runtime, roots[i], passed);
        }
    }

    private void Collect(Runtime runtime, GameObject gameObject, HashSet<GameObject> passed)
    {
        if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
        {
            return;
        }

        if (IsControl(gameObject))
        {
            if (!passed.Contains(gameObject) && Reachable(runtime, gameObject) is { } rect)
            {
                items.Add(new FocusTarget(gameObject, rect, 0));
            }
        }
        else if (gameObject.GetComponent<BoxCollider>() is { } collider && runtime.MainCamera is { } camera && ColliderRect(camera, collider) is { } box)
        {
            colliders.Add((gameObject, box));
        }

        var transform = gameObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Collect(runtime, transform.GetChild(i).GameObject, passed);
        }
    }

    private static bool IsControl(GameObject gameObject) => gameObject.GetComponent<Button>() is { Interactable: true } || gameObject.GetComponent<InputField>() != null;

    /// <summary>
    /// The world objects a tap at their middle would press. Asking the pointer costs a pass over every
    /// collider, so it is asked only where another collider's rectangle covers that middle too.
    /// </summary>
    private void AddWorldTargets(Runtime runtime, HashSet<GameObject> passed)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var (gameObject, rect) = colliders[i];
            var middle = rect.Center;
            if (passed.Contains(gameObject) || !OnScreen(runtime, middle) || runtime.UiHitTest(middle) != null)
            {
                continue;
            }

            var shared = false;
            for (var j = 0; j < colliders.Count && !shared; j++)
            {
                shared = j != i && colliders[j].Rect.Contains(middle);
            }

            if (!shared || runtime.WorldHitTest(middle) == gameObject)
            {
                items.Add(new FocusTarget(gameObject, rect, 0));
            }
        }
    }

    /// <summary>The object's screen rectangle when a tap at its middle would reach it; none otherwise.</summary>
    private static Rect? Reachable(Runtime runtime, GameObject gameObject)
    {
        var button = gameObject.GetComponent<Button>();
        var field = gameObject.GetComponent<InputField>();
        if (button is { Interactable: true } || field != null)
        {
            if (UiLayout.ScreenRectOf(gameObject) is not { Width: > 0, Height: > 0 } rect || !OnScreen(runtime, rect.Center))
            {
                return null;
            }

            var hit = runtime.UiHitTest(rect.Center);
            var reached = button != null ? hit?.GetComponentInParent<Button>() == button : hit?.GetComponentInParent<InputField>() == field;
            return reached ? rect : null;
        }

        if (gameObject.GetComponent<BoxCollider>() is { } collider && runtime.MainCamera is { } camera && ColliderRect(camera, collider) is { } box
            && OnScreen(runtime, box.Center) && runtime.UiHitTest(box.Center) == null && runtime.WorldHitTest(box.Center) == gameObject)
        {
            return box;
        }

        return null;
    }

    /// <summary>Sorts by top edge, groups into rows, then sorts each row from the left (insertion sorts: a screen holds a few dozen targets).</summary>
    private void Order()
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var at = i;
            while (at > 0 && items[at - 1].Rect.YMax < item.Rect.YMax)
            {
                items[at] = items[at - 1];
                at--;
            }

            items[at] = item;
        }

        var row = 0;
        var rowBottom = 0f;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (i > 0 && item.Rect.Center.Y < rowBottom)
            {
                row++;
            }

            if (i == 0 || item.Rect.Center.Y < rowBottom)
            {
                rowBottom = item.Rect.Y;
            }

            items[i] = item with { Row = row };
        }

        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var at = i;
            while (at > 0 && (items[at - 1].Row > item.Row || (items[at - 1].Row == item.Row && items[at - 1].Rect.Center.X > item.Rect.Center.X)))
            {
                items[at] = items[at - 1];
                at--;
            }

            items[at] = item;
        }
    }
}
