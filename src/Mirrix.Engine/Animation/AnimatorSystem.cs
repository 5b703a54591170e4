namespace Mirrix.Engine;

/// <summary>Advances every live, active animator once per frame, in creation order, and fires their events.</summary>
internal sealed class AnimatorSystem(Runtime runtime)
{
    private readonly List<Animator> animators = [];
    private Animator[] snapshot = new Animator[16];

    public void Add(Animator animator) => animators.Add(animator);

    public void Remove(Animator animator) => animators.Remove(animator);

    public void Advance(float deltaTime)
    {
        // Events may destroy objects or start animators, so walk a copy of the list.
        var count = animators.Count;
        if (snapshot.Length < count)
        {
            snapshot = new Animator[Math.Max(count, snapshot.Length * 2)];
        }

        animators.CopyTo(snapshot);
        for (var i = 0; i < count; i++)
        {
            var animator = snapshot[i];
            snapshot[i] = null!;
            if (animator.IsDestroyed || !animator.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                animator.Advance(deltaTime);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"The animator on \"{animator.GameObject.Name}\" failed: {e}");
            }
        }
    }
}
