/*
 * Checks that world position, rotation, scale and active state stay correct after changes
 * elsewhere in a hierarchy. Chain builds a three-level family and a separate object, Apply makes
 * one named change, and Recompute derives the expected values from the local ones. The objects are
 * used without a host, so no frame runs between a change and the reading of its result.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

/// <summary>World values are remembered between changes; every kind of change must still show at once.</summary>
public sealed class TransformTests
{
    /// <summary>
    /// Each name must match a case in Apply, since an unmatched one changes nothing.
    /// </summary>
    public static TheoryData<string> Changes => ["move grandparent", "rotate parent", "scale grandparent", "reparent", "unparent", "unparent parent"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_values_follow_a_change_anywhere_up_the_chain(string change)
    {
        var (grandparent, parent, child, other) = Chain();
        // Reading the values first makes the transform remember them. Without this the later reads
        // would be first-time calculations and could not reveal a stale value.
        _ = (child.Transform.Position, child.Transform.Rotation, child.Transform.LossyScale);

        Apply(change, grandparent, parent, child, other);

        var expected = Recompute(child.Transform);
        Assert.Equal(expected.Position, child.Transform.Position);
        Assert.Equal(expected.Rotation, child.Transform.Rotation);
        Assert.Equal(expected.Scale, child.Transform.LossyScale);
    }

    [Fact]
    public void Active_in_hierarchy_follows_an_ancestor_and_a_new_parent()
    {
        var (grandparent, parent, child, other) = Chain();
        Assert.True(child.ActiveInHierarchy);

        grandparent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag was not changed, so it becomes active again together with its
        // ancestor.
        grandparent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);

        other.SetActive(false);
        // Moving under an inactive parent deactivates the child at once, and moving back restores
        // it.
        child.Transform.SetParent(other.Transform);
        Assert.False(child.ActiveInHierarchy);
        child.Transform.SetParent(parent.Transform);
        Assert.True(child.ActiveInHierarchy);
    }

    /// <summary>
    /// Grandparent, parent and child differ in offset, scale and rotation, so a change at any level
    /// shows in the child. Before a change, its rotation is 0 + 30 + 0 = 30 and its scale is (2 × 1
    /// × 0.5, 2 × 1 × 1, 1) = (1, 2, 1).
    /// </summary>
    private static (GameObject Grandparent, GameObject Parent, GameObject Child, GameObject Other) Chain()
    {
        var grandparent = new GameObject("grandparent");
        grandparent.Transform.LocalPosition = new Vector3(1, 2, 3);
        grandparent.Transform.LocalScale = new Vector3(2, 2, 1);
        var parent = new GameObject("parent");
        // Passing false keeps the local values as they are instead of adjusting them to hold the
        // world position.
        parent.Transform.SetParent(grandparent.Transform, keepWorldPosition: false);
        parent.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        parent.Transform.LocalRotation = 30;
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        child.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        var other = new GameObject("other");
        other.Transform.LocalPosition = new Vector3(-4, 0, 0);
        other.Transform.LocalRotation = -90;
        return (grandparent, parent, child, other);
    }

    private static void Apply(string change, GameObject grandparent, GameObject parent, GameObject child, GameObject other)
    {
        switch (change)
        {
            case "move grandparent":
                grandparent.Transform.LocalPosition += new Vector3(5, -1, 0);
                break;
            case "rotate parent":
                parent.Transform.LocalRotation = 75;
                break;
            case "scale grandparent":
                // Gives the child a world scale of (3 × 0.5, 1, 1) = (1.5, 1, 1).
                grandparent.Transform.LocalScale = new Vector3(3, 1, 1);
                break;
            case "reparent":
                // The child now takes its rotation from the other object: -90 + 0 = -90.
                child.Transform.SetParent(other.Transform, keepWorldPosition: false);
                break;
            case "unparent":
                child.Transform.SetParent(null, keepWorldPosition: false);
                break;
            case "unparent parent":
                // Cuts the chain above the child's own parent, so the child must drop the
                // grandparent's share: its scale becomes (0.5, 1, 1), while its rotation stays 30.
                parent.Transform.SetParent(null, keepWorldPosition: false);
                break;
        }
    }

    // The chain walked by hand, the way the world values are defined.
    private static (Vector3 Position, float Rotation, Vector3 Scale) Recompute(Transform t) =>
        t.Parent == null
            ? (t.LocalPosition, t.LocalRotation, t.LocalScale)
            : (t.Parent.TransformPoint(t.LocalPosition), Recompute(t.Parent).Rotation + t.LocalRotation, Recompute(t.Parent).Scale * t.LocalScale);
}
