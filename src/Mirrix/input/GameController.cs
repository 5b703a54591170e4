/*
 * Works out the fields a game reads afresh each frame, from the keys and from the TouchController
 * on the same object, if there is one. While active is false the fields are held at rest; HowTo
 * sets it to true when its animation is over.
 */
using Mirrix.Engine;

namespace GameInputController;

/// <summary>
/// Merges the keyboard and the on-screen stick into one direction and action state that a game reads
/// every frame. On the web player the pads are hidden and the keyboard alone drives it.
/// </summary>
public sealed class GameController : Component
{
    public string version = "1.0.1";
    public Direction horizontal = Direction.None;
    public Direction vertical = Direction.None;
    public Action action = Action.Release;
    public bool spaceAndUp;
    public bool active = true;

    private TouchController? touchController;

    public enum Direction
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
    }

    public enum Action
    {
        Press = 0,
        Release = 1,
    }

    protected override void OnCreate()
    {
        touchController = GetComponent<TouchController>();
        // Child 0 is the same object under which TouchController looks for its pads.
        if (Runtime.Platform == RuntimePlatform.WebGLPlayer && Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        // Writing the rest state here, rather than only returning, keeps a direction held at
        // switch-off from sticking.
        if (!active)
        {
            horizontal = Direction.None;
            vertical = Direction.None;
            action = Action.Release;
            return;
        }

        var input = Runtime.Input;
        var stick = touchController;
        // Left is tested first on both devices, so Left on the stick beats a held Right key; Up
        // beats Down likewise.
        horizontal =
            input.GetKey(Key.Left) || stick?.horizontal == TouchDirection.Left ? Direction.Left
            : input.GetKey(Key.Right) || stick?.horizontal == TouchDirection.Right ? Direction.Right
            : Direction.None;
        vertical =
            input.GetKey(Key.Up) || stick?.vertical == TouchDirection.Up ? Direction.Up
            : input.GetKey(Key.Down) || stick?.vertical == TouchDirection.Down ? Direction.Down
            : Direction.None;
        // Space presses only in the frame it goes down, while the Up key and the trigger pad press
        // for as long as they are held.
        action =
            input.GetKeyDown(Key.Space) || (spaceAndUp && input.GetKey(Key.Up)) ? Action.Press
            : stick?.action == TouchAction.Press ? Action.Press
            : Action.Release;
    }
}
