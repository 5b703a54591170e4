using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Desktop.Automation;

/// <summary>Where objects are on the screen, and which of them a player can press, as the last frame showed them.</summary>
internal static class ObjectLocator
{
    /// <summary>
    /// The object's rectangle in engine screen space: its laid-out rectangle under a canvas, else its
    /// collider's box seen through the main camera, else what it drew in the last frame. None for
    /// objects that are inactive, gone or nowhere on the screen.
    /// </summary>
    public static Rect? ScreenRect(Runtime runtime, GameObject gameObject)
    {
        if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
        {
            return null;
        }

        if (UiLayout.ScreenRectOf(gameObject) is { } laidOut)
        {
            return laidOut;
        }

        if (gameObject.GetComponent<BoxCollider>() is { } collider && runtime.MainCamera is { } camera && ColliderRect(camera, collider) is { } box)
        {
            return box;
        }

        return DrawnRect(runtime.DrawList, gameObject);
    }

    /// <summary>Live, active buttons that can be clicked, input fields and world colliders, in scene order.</summary>
    public static List<GameObject> Pressables(Runtime runtime)
    {
        var found = new List<GameObject>();
        Collect(runtime.Scenes.Survivors.Roots, found);
        Collect(runtime.Scenes.ActiveScene.Roots, found);
        return found;
    }

    /// <summary>Live, active objects of that name, in scene order (the two cards of a pair share theirs).</summary>
    public static List<GameObject> Named(Runtime runtime, string name)
    {
        var found = new List<GameObject>();
        foreach (var roots in (IReadOnlyList<GameObject>[])[runtime.Scenes.Survivors.Roots, runtime.Scenes.ActiveScene.Roots])
        {
            foreach (var root in roots)
            {
                CollectNamed(root, name, found);
            }
        }

        return found;
    }

    /// <summary>Window pixels with the origin at the top-left: "x y w h".</summary>
    public static string Format(Rect rect, int screenHeight) =>
        FormattableString.Invariant($"{MathF.Round(rect.X)} {MathF.Round(screenHeight - rect.YMax)} {MathF.Round(rect.Width)} {MathF.Round(rect.Height)}");

    private static void Collect(IReadOnlyList<GameObject> roots, List<GameObject> found)
    {
        foreach (var root in roots)
        {
            Collect(root, found);
        }
    }

    private static void Collect(GameObject gameObject, List<GameObject> found)
    {
        if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
        {
            return;
        }

        if (gameObject.GetComponent<Button>() is { Interactable: true } || gameObject.GetComponent<InputField>() != null || gameObject.GetComponent<BoxCollider>() != null)
        {
            found.Add(gameObject);
        }

        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            Collect(gameObject.Transform.GetChild(i).GameObject, found);
        }
    }

    private static void CollectNamed(GameObject gameObject, string name, List<GameObject> found)
    {
        if (gameObject.IsDestroyed || !gameObject.ActiveInHierarchy)
        {
            return;
        }

        if (gameObject.Name == name)
        {
            found.Add(gameObject);
        }

        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            CollectNamed(gameObject.Transform.GetChild(i).GameObject, name, found);
        }
    }

    private static Rect? ColliderRect(Camera camera, BoxCollider collider)
    {
        var half = collider.LocalSize * 0.5f;
        if (half.X <= 0 || half.Y <= 0)
        {
            return null;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(-half.X, -half.Y), new(half.X, -half.Y), new(-half.X, half.Y), new(half.X, half.Y)])
        {
            var screen = camera.WorldToScreen(collider.Transform.TransformPoint(new Vector3(corner, 0)));
            if (float.IsNaN(screen.X))
            {
                return null;
            }

            min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
            max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect? DrawnRect(DrawList list, GameObject gameObject)
    {
        Rect? union = null;
        foreach (ref readonly var command in list.AsSpan())
        {
            if (command.Source != gameObject)
            {
                continue;
            }

            var r = command.Rect;
            union = union is not { } u
                ? r
                : new Rect(MathF.Min(u.X, r.X), MathF.Min(u.Y, r.Y), MathF.Max(u.XMax, r.XMax) - MathF.Min(u.X, r.X), MathF.Max(u.YMax, r.YMax) - MathF.Min(u.Y, r.Y));
        }

        return union;
    }
}
