/*
 * Empties the caller's set, then walks the object trees of the surviving and active scenes depth
 * first, adding the file path of each sprite on display.
 */
namespace Mirrix.Engine.Window;

/// <summary>The image files that objects in the loaded scenes (survivors included, active or not) show.</summary>
internal static class SceneSprites
{
    public static void Collect(Runtime runtime, HashSet<string> paths)
    {
        paths.Clear();
        var displays = new List<ISpriteDisplay>();
        Collect(runtime.Scenes.Survivors.Roots, displays, paths);
        Collect(runtime.Scenes.ActiveScene.Roots, displays, paths);
    }

    private static void Collect(IReadOnlyList<GameObject> roots, List<ISpriteDisplay> displays, HashSet<string> paths)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], displays, paths);
        }
    }

    private static void Collect(GameObject gameObject, List<ISpriteDisplay> displays, HashSet<string> paths)
    {
        // Returning here also leaves out everything below a destroyed object.
        if (gameObject.IsDestroyed)
        {
            return;
        }

        displays.Clear();
        gameObject.GetComponents(displays);
        foreach (var display in displays)
        {
            // A display with no sprite, or a sprite with no file, adds nothing; a path shared by
            // several objects is kept once.
            if (display.Sprite?.FilePath is { } path)
            {
                paths.Add(path);
            }
        }

        // Children wait until the loop above has ended, because each call clears and refills the
        // one shared list, which would break an enumeration still running.
        for (var i = 0; i < gameObject.Transform.ChildCount; i++)
        {
            Collect(gameObject.Transform.GetChild(i).GameObject, displays, paths);
        }
    }
}
