using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// Lays out the canvases and draws the user interface over the world: canvases by sorting order, each
/// tree depth-first with parents before children. Hit tests walk the same order backwards, so the
/// element drawn last is the one hit. It also remembers which input field has the focus.
/// </summary>
internal sealed class UiSystem(Runtime runtime)
{
    private readonly List<Canvas> canvases = [];
    private Canvas[] ordered = new Canvas[8];

    public Runtime Runtime { get; } = runtime;

    public InputField? Focused { get; private set; }

    public void Add(Canvas canvas) => canvases.Add(canvas);

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    public void Focus(InputField? field)
    {
        if (field == Focused)
        {
            return;
        }

        Focused = field;
        field?.OnFocused();
    }

    public void Draw(DrawList list)
    {
        var count = Order();
        var frame = UiFrame.ForScreen(Runtime.Screen.Width, Runtime.Screen.Height);
        for (var i = 0; i < count; i++)
        {
            DrawTree(ordered[i].GameObject, frame, list);
            ordered[i] = null!;
        }
    }

    /// <summary>The topmost active element under a screen point that catches the pointer, or none.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        var count = Order();
        var frame = UiFrame.ForScreen(Runtime.Screen.Width, Runtime.Screen.Height);
        GameObject? hit = null;
        for (var i = count - 1; i >= 0; i--)
        {
            hit ??= HitTree(ordered[i].GameObject, frame, screen);
            ordered[i] = null!;
        }

        return hit;
    }

    private static bool IsNestedCanvas(GameObject gameObject) => gameObject.GetComponent<Canvas>() != null;

    private static void DrawTree(GameObject gameObject, in UiFrame frame, DrawList list)
    {
        var components = gameObject.Components;
        InputField? field = null;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component is Graphic graphic)
            {
                if (!graphic.HiddenByField)
                {
                    graphic.Draw(list, frame);
                }
            }
            else if (component is InputField inputField)
            {
                field = inputField;
            }
        }

        var transform = gameObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            // A canvas further down draws as a tree of its own, in its own sorting order.
            var child = transform.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed && !IsNestedCanvas(child))
            {
                DrawTree(child, frame.Child(child), list);
            }
        }

        field?.DrawCaret(list);
    }

    private static GameObject? HitTree(GameObject gameObject, in UiFrame frame, Vector2 screen)
    {
        var transform = gameObject.Transform;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).GameObject;
            if (child.ActiveSelf && !child.IsDestroyed && !IsNestedCanvas(child))
            {
                var hit = HitTree(child, frame.Child(child), screen);
                if (hit != null)
                {
                    return hit;
                }
            }
        }

        var components = gameObject.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsDestroyed: false, RaycastTarget: true, HiddenByField: false } && frame.Contains(screen))
            {
                return gameObject;
            }
        }

        return null;
    }

    /// <summary>Fills <see cref="ordered"/> with the live, active canvases by sorting order, then creation; returns how many.</summary>
    private int Order()
    {
        if (ordered.Length < canvases.Count)
        {
            ordered = new Canvas[Math.Max(canvases.Count, ordered.Length * 2)];
        }

        var count = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // Insertion sort: there are only a few canvases, and it keeps equal orders in creation order.
            var at = count++;
            while (at > 0 && DrawsAfter(ordered[at - 1], canvas))
            {
                ordered[at] = ordered[at - 1];
                at--;
            }

            ordered[at] = canvas;
        }

        return count;
    }

    private static bool DrawsAfter(Canvas x, Canvas y) =>
        x.SortingOrder != y.SortingOrder ? x.SortingOrder > y.SortingOrder : x.CreationOrder > y.CreationOrder;
}
