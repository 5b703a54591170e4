using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>A warm glow behind the thumbnail of the set played last, so a child finds the way back at a glance.</summary>
public sealed class ResumeMark : Component
{
    public const string GlowName = "LastPlayed";

    public int set = ChildProgress.NoSet;

    private Transform? glow;

    protected override void OnFirstFrame()
    {
        // The grid lays itself out in its own first step, which comes before this one.
        var grid = Runtime.FindObject("Thumbs");
        if (grid == null)
        {
            return;
        }

        for (var i = 0; i < grid.Transform.ChildCount; i++)
        {
            var thumb = grid.Transform.GetChild(i).GameObject.GetComponent<Thumb>();
            if (thumb != null && thumb.id == set)
            {
                var mark = thumb.GameObject.CreateChild(GlowName);
                var renderer = SceneKit.WorldSprite(mark, thumb.GetComponent<SpriteRenderer>()!.Sprite, order: -1);
                renderer.Color = new Color(1f, 0.8f, 0.28f, 0.95f);
                glow = mark.Transform;
                OnFrame();
                return;
            }
        }
    }

    protected override void OnFrame()
    {
        if (glow != null && !glow.GameObject.IsDestroyed)
        {
            var s = 1.17f + (0.04f * MathF.Sin(Runtime.Time.UnscaledTime * 3f));
            glow.LocalScale = new Vector3(s, s, 1);
        }
    }
}
