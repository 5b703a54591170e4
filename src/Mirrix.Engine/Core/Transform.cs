using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// Where an object is: local position, rotation about z (degrees, counter-clockwise), scale, and its
/// place among its parent's ordered children. World values are derived through the parents.
/// </summary>
public sealed class Transform
{
    // Bumped by every change to any transform, so that world values worked out since the last change
    // anywhere are still right: the draw and the pointer then walk each chain of parents once a frame.
    private static long changes;

    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private long worldWorkedOutAt = -1;
    private Vector3 position;
    private float rotation;
    private Vector3 lossyScale;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    /// <summary>Rotation about the z axis (facing the viewer) in degrees, counter-clockwise positive.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    public Vector3 Position
    {
        get
        {
            WorkOutWorld();
            return position;
        }

        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get
        {
            WorkOutWorld();
            return rotation;
        }

        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>Scale through the parents (rotation between them is ignored, as sprites do not shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            WorkOutWorld();
            return lossyScale;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * localScale;
        var rotated = Rotate(scaled, localRotation);
        var here = rotated + localPosition;
        return Parent == null ? here : Parent.TransformPoint(here);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent == null ? world : Parent.InverseTransformPoint(world);
        var unrotated = Rotate(inParent - localPosition, -localRotation);
        return new Vector3(
            localScale.X == 0 ? 0 : unrotated.X / localScale.X,
            localScale.Y == 0 ? 0 : unrotated.Y / localScale.Y,
            localScale.Z == 0 ? unrotated.Z : unrotated.Z / localScale.Z);
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/' ("front", "Arrows/next");
    /// the empty path is this transform.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return this;
        }

        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            for (var i = 0; i < current.children.Count; i++)
            {
                if (segment.SequenceEqual(current.children[i].GameObject.Name))
                {
                    next = current.children[i];
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            start = end + 1;
        }

        return current;
    }

    /// <summary>Moves this object under a new parent (or to the root when none), as its last child.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"\"{GameObject.Name}\" cannot become a child of its own descendant.");
            }
        }

        var wasActive = GameObject.ActiveInHierarchy;
        var world = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        GameObject.DetachFromRoots();
        Parent = parent;
        Changed();
        GameObject.HierarchyChanged();
        if (parent != null)
        {
            parent.children.Add(this);
        }
        else
        {
            GameObject.AttachAsRoot();
        }

        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        GameObject.OnParentChanged(wasActive);
    }

    internal void RemoveChildForDestruction(Transform child)
    {
        children.Remove(child);
        Changed();
        GameObject.HierarchyChanged();
    }

    private static void Changed() => Interlocked.Increment(ref changes);

    private void WorkOutWorld()
    {
        var now = Volatile.Read(ref changes);
        if (worldWorkedOutAt == now)
        {
            return;
        }

        position = Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        rotation = Parent == null ? localRotation : Parent.Rotation + localRotation;
        lossyScale = Parent == null ? localScale : Parent.LossyScale * localScale;
        worldWorkedOutAt = now;
    }

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        var radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector3((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos), v.Z);
    }
}
