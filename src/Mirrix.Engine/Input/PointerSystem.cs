using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// Delivers pointer events: one pointer per touch while there are touches, else the mouse's left button
/// (the desktop reports the mouse as a touch too, and must not count twice). The user interface is hit
/// first; an element hit there keeps the world below from seeing the pointer. On the interface each
/// event goes to the nearest object, from the element pressed upwards, with a handler of its kind, and
/// drags and the release stay with the objects chosen at the press. In the world, the collider drawn
/// topmost under the pointer gets the press, and the one under the hovering point gets "over" each frame
/// and "exit" once when the point leaves it; the hovering point is the mouse, or the first touch while
/// there are touches.
/// A press never reaches past a scene load: a pointer held down across a load is forgotten until it is
/// released, and the second tap of a double tap whose first tap loaded the scene is ignored (a board's
/// back button and the grid's home button share their place).
/// A keyboard, gamepad or switch presses a chosen object the same way (<see cref="PressTarget"/>): its
/// handlers hear the same down, up and press as from a tap on it. While suspended, the pointer reaches
/// nothing (switch scanning routes every tap to the focused object itself).
/// </summary>
internal sealed class PointerSystem(Runtime runtime)
{
    /// <summary>How soon after a press a second one at the same place counts as its double tap.</summary>
    public const float DoubleTapSeconds = 0.5f;

    /// <summary>How far apart, in screen pixels, the two taps of a double tap may land.</summary>
    public const float DoubleTapSlop = 32f;

    /// <summary>The pointer id handlers see for a press by key, gamepad or switch.</summary>
    public const int KeyPointerId = -2;

    private readonly List<PointerState> pointers = [];
    private readonly PointerState keyPointer = new();
    private bool suspended;
    private GameObject? worldOver;
    private int loads;
    private int lastPressLoad;
    private float lastPressTime = float.NegativeInfinity;
    private Vector2 lastPressPosition;

    public Runtime Runtime { get; } = runtime;

    /// <summary>The interface element under the hovering point this frame.</summary>
    public GameObject? HoveredUi { get; private set; }

    /// <summary>Whether the pointer reaches nothing; a change forgets every press held.</summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            if (value == suspended)
            {
                return;
            }

            suspended = value;
            for (var i = 0; i < pointers.Count; i++)
            {
                var state = pointers[i];
                state.Pressed = state.Stale = false;
                state.DownTarget = state.UpTarget = state.DragTarget = state.CurrentHit = null;
            }

            Hover(null);
        }
    }

    /// <summary>Whether a press by key is held (between <see cref="PressTarget"/> and <see cref="ReleaseTarget"/>).</summary>
    public bool IsKeyPressing => keyPointer.Pressed;

    public void Process()
    {
        if (suspended)
        {
            return;
        }

        var input = Runtime.Input;
        for (var i = 0; i < pointers.Count; i++)
        {
            pointers[i].Seen = false;
        }

        Vector2? hover = null;
        if (input.TouchCount > 0)
        {
            for (var i = 0; i < input.TouchCount; i++)
            {
                ProcessTouch(input.GetTouch(i));
            }

            hover = input.GetTouch(0).Position;
        }
        else
        {
            ProcessMouse(input);
            if (input.MousePresent)
            {
                hover = input.MousePosition;
            }
        }

        // A pointer whose source went away (the mouse while touches took over) is released where it was last.
        for (var i = 0; i < pointers.Count; i++)
        {
            var state = pointers[i];
            if (!state.Seen && state.Pressed)
            {
                Release(state, state.Position);
            }
            else if (state.Pressed)
            {
                state.CurrentHit = Runtime.Ui.HitTest(state.Position);
            }
        }

        Hover(hover);
    }

    /// <summary>
    /// Presses an object as a tap on it would: an interface element hears its pointer down now and its up
    /// (a button's click) at <see cref="ReleaseTarget"/>, focusing the input field it belongs to or leaving
    /// the field that had the focus; a world object hears its press now. A key press still held is released first.
    /// </summary>
    public void PressTarget(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ReleaseTarget();
        if (!IsLive(target))
        {
            return;
        }

        var down = FindHandler<IPointerDownHandler>(target);
        var up = FindHandler<IPointerUpHandler>(target);
        var field = target.GetComponentInParent<InputField>();
        Runtime.Ui.Focus(field);
        if (down == null && up == null && field == null)
        {
            Send(target, PointerEvent.Press, null);
            return;
        }

        var position = UiLayout.ScreenRectOf(target)?.Center ?? Vector2.Zero;
        var state = keyPointer;
        state.Pressed = true;
        state.Stale = false;
        state.Position = position;
        state.DownTarget = down;
        state.UpTarget = up;
        state.DragTarget = null;
        state.CurrentHit = target;
        var data = state.Data;
        data.PointerId = KeyPointerId;
        data.Position = data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.CurrentHit = target;
        if (IsLive(down))
        {
            Send(down!, PointerEvent.Down, data);
        }
    }

    /// <summary>Lets go of the press by key: the element pressed hears its up while it is still there (a button clicks).</summary>
    public void ReleaseTarget()
    {
        var state = keyPointer;
        if (!state.Pressed)
        {
            return;
        }

        var target = state.UpTarget;
        var hit = state.CurrentHit;
        var stale = state.Stale;
        state.Pressed = state.Stale = false;
        state.DownTarget = state.UpTarget = state.DragTarget = state.CurrentHit = null;
        if (stale || !IsLive(target))
        {
            return;
        }

        state.Data.CurrentHit = IsLive(hit) ? hit : null;
        Send(target!, PointerEvent.Up, state.Data);
    }

    /// <summary>Whether a pointer that went down on the button is held over it now.</summary>
    public bool IsPressing(Button button)
    {
        if (keyPointer.Pressed && keyPointer.DownTarget == button.GameObject && button.IsUnder(keyPointer.CurrentHit))
        {
            return true;
        }

        for (var i = 0; i < pointers.Count; i++)
        {
            var state = pointers[i];
            if (state.Pressed && state.DownTarget == button.GameObject && button.IsUnder(state.CurrentHit))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a pointer that went down on the button is still down, wherever it is now.</summary>
    public bool IsHolding(Button button)
    {
        if (keyPointer.Pressed && keyPointer.DownTarget == button.GameObject)
        {
            return true;
        }

        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Pressed && pointers[i].DownTarget == button.GameObject)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsHovering(Button button) => button.IsUnder(HoveredUi);

    /// <summary>A scene is about to load: presses held now belong to the scene going away.</summary>
    public void SceneLoading()
    {
        loads++;
        worldOver = null;
        HoveredUi = null;
        if (keyPointer.Pressed)
        {
            keyPointer.Stale = true;
            keyPointer.DownTarget = keyPointer.UpTarget = keyPointer.DragTarget = keyPointer.CurrentHit = null;
        }

        for (var i = 0; i < pointers.Count; i++)
        {
            var state = pointers[i];
            if (state.Pressed)
            {
                state.Stale = true;
                state.DownTarget = state.UpTarget = state.DragTarget = state.CurrentHit = null;
            }
        }
    }

    private static GameObject? FindHandler<T>(GameObject hit)
        where T : class
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() != null)
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private static bool IsLive(GameObject? gameObject) => gameObject is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Of two colliders under the same point, whether x is drawn over y (see <see cref="DrawOrder"/>).</summary>
    private static bool DrawsAfter(BoxCollider x, BoxCollider y)
    {
        var xRenderer = x.GetComponent<SpriteRenderer>();
        var yRenderer = y.GetComponent<SpriteRenderer>();
        return DrawOrder.Compare(
            xRenderer?.SortingOrder ?? 0, x.Transform.Position.Z, xRenderer?.CreationOrder ?? x.CreationOrder,
            yRenderer?.SortingOrder ?? 0, y.Transform.Position.Z, yRenderer?.CreationOrder ?? y.CreationOrder) > 0;
    }

    private void ProcessMouse(InputState input)
    {
        var state = Get(PointerEventData.MousePointerId);
        var position = input.MousePosition;
        var held = input.GetMouseButton(0);
        var up = input.GetMouseButtonUp(0);
        if (state.Pressed)
        {
            Drag(state, position);
            if (up)
            {
                Release(state, position);
            }
        }

        // After the release of an earlier press: a press, and its release too when both came in one frame.
        if (input.GetMouseButtonDown(0) && !state.Pressed)
        {
            Press(state, position);
            if (up && !held)
            {
                Release(state, position);
            }
        }
    }

    private void ProcessTouch(Touch touch)
    {
        var state = Get(touch.FingerId);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (state.Pressed)
                {
                    Release(state, state.Position);
                }

                Press(state, touch.Position);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when state.Pressed:
                Drag(state, touch.Position);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when state.Pressed:
                Drag(state, touch.Position);
                Release(state, touch.Position);
                break;
        }
    }

    private PointerState Get(int id)
    {
        PointerState? free = null;
        for (var i = 0; i < pointers.Count; i++)
        {
            var state = pointers[i];
            if (state.Data.PointerId == id)
            {
                state.Seen = true;
                return state;
            }

            if (free == null && !state.Pressed && !state.Seen)
            {
                free = state;
            }
        }

        if (free == null)
        {
            free = new PointerState();
            pointers.Add(free);
        }

        free.Data.PointerId = id;
        free.Seen = true;
        return free;
    }

    private void Press(PointerState state, Vector2 position)
    {
        state.Pressed = true;
        state.Position = position;
        var now = Runtime.Time.UnscaledTime;
        var doubleTap = lastPressLoad != loads
            && now - lastPressTime <= DoubleTapSeconds
            && Vector2.Distance(position, lastPressPosition) <= DoubleTapSlop;
        lastPressTime = now;
        lastPressPosition = position;
        if (doubleTap)
        {
            // Still counted as from the old scene, so a third quick tap is swallowed as well.
            state.Stale = true;
            state.DownTarget = state.UpTarget = state.DragTarget = state.CurrentHit = null;
            return;
        }

        lastPressLoad = loads;
        var data = state.Data;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        var hit = Runtime.Ui.HitTest(position);
        data.CurrentHit = state.CurrentHit = hit;
        state.PressHit = hit;
        state.PressArea = hit == null ? null : UiLayout.ScreenRectOf(hit);
        var field = hit?.GetComponentInParent<InputField>();
        Runtime.Ui.Focus(field);
        if (hit == null)
        {
            state.DownTarget = state.UpTarget = state.DragTarget = null;
            PressWorld(position);
            return;
        }

        state.DownTarget = FindHandler<IPointerDownHandler>(hit);
        state.UpTarget = FindHandler<IPointerUpHandler>(hit);
        state.DragTarget = FindHandler<IDragHandler>(hit);
        if (IsLive(state.DownTarget))
        {
            Send(state.DownTarget!, PointerEvent.Down, data);
        }
    }

    private void Drag(PointerState state, Vector2 position)
    {
        if (position == state.Position)
        {
            return;
        }

        if (state.Stale)
        {
            state.Position = position;
            return;
        }

        var data = state.Data;
        data.Delta = position - state.Position;
        data.Position = position;
        state.Position = position;
        data.CurrentHit = state.CurrentHit = Runtime.Ui.HitTest(position);
        if (IsLive(state.DragTarget))
        {
            Send(state.DragTarget!, PointerEvent.Drag, data);
        }
    }

    private void Release(PointerState state, Vector2 position)
    {
        if (state.Stale)
        {
            state.Stale = false;
            state.Pressed = false;
            state.Position = position;
            return;
        }

        var data = state.Data;
        data.Delta = position - state.Position;
        data.Position = position;
        state.Position = position;
        state.Pressed = false;
        data.CurrentHit = Runtime.Ui.HitTest(position);

        // A held button may draw itself smaller; a release inside where it was pressed still lands on it.
        if (state.PressArea is { } area && area.Contains(position) && IsLive(state.PressHit))
        {
            data.CurrentHit = state.PressHit;
        }

        state.PressHit = null;
        state.PressArea = null;
        var target = state.UpTarget;
        state.DownTarget = state.UpTarget = state.DragTarget = state.CurrentHit = null;
        if (IsLive(target))
        {
            Send(target!, PointerEvent.Up, data);
        }
    }

    private void PressWorld(Vector2 position)
    {
        var target = WorldHit(position);
        if (target == null)
        {
            return;
        }

        Send(target, PointerEvent.Press, null);
    }

    private void Hover(Vector2? point)
    {
        HoveredUi = point is { } p ? Runtime.Ui.HitTest(p) : null;
        var over = point is { } q && HoveredUi == null ? WorldHit(q) : null;
        if (over != worldOver)
        {
            var left = worldOver;
            worldOver = over;
            if (IsLive(left))
            {
                Send(left!, PointerEvent.Exit, null);
            }
        }

        if (over != null)
        {
            Send(over, PointerEvent.Over, null);
        }
    }

    /// <summary>The collider drawn topmost under a screen point, or none.</summary>
    public GameObject? WorldHit(Vector2 screen)
    {
        var camera = Runtime.MainCamera;
        if (camera == null)
        {
            return null;
        }

        var eyeZ = camera.Transform.Position.Z;
        var colliders = Runtime.Colliders;
        BoxCollider? best = null;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsDestroyed || !collider.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var planeZ = collider.Transform.Position.Z;
            if (planeZ <= eyeZ || !collider.Contains(camera.ScreenToWorld(screen, planeZ)))
            {
                continue;
            }

            if (best == null || DrawsAfter(collider, best))
            {
                best = collider;
            }
        }

        return best?.GameObject;
    }

    /// <summary>
    /// Hands one event to every component of the target that takes it, in order. World events stop once a
    /// handler deactivates the object; interface events go to each handler of the object chosen at the press.
    /// </summary>
    private void Send(GameObject target, PointerEvent kind, PointerEventData? data)
    {
        var world = kind is PointerEvent.Press or PointerEvent.Over or PointerEvent.Exit;
        var components = target.Components;
        for (var i = 0; i < components.Count && (!world || target.ActiveInHierarchy); i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !(world ? component.Traits.HasPointer : Takes(component, kind)))
            {
                continue;
            }

            try
            {
                Deliver(component, kind, data);
            }
            catch (Exception e)
            {
                Failed(component, Describe(kind), e);
            }
        }
    }

    private static bool Takes(Component component, PointerEvent kind) => kind switch
    {
        PointerEvent.Down => component is IPointerDownHandler,
        PointerEvent.Up => component is IPointerUpHandler,
        _ => component is IDragHandler,
    };

    private static void Deliver(Component component, PointerEvent kind, PointerEventData? data)
    {
        switch (kind)
        {
            case PointerEvent.Press:
                component.OnPointerPress();
                break;
            case PointerEvent.Over:
                component.OnPointerOver();
                break;
            case PointerEvent.Exit:
                component.OnPointerExit();
                break;
            case PointerEvent.Down:
                ((IPointerDownHandler)component).OnPointerDown(data!);
                break;
            case PointerEvent.Up:
                ((IPointerUpHandler)component).OnPointerUp(data!);
                break;
            case PointerEvent.Drag:
                ((IDragHandler)component).OnDrag(data!);
                break;
        }
    }

    private static string Describe(PointerEvent kind) => kind switch
    {
        PointerEvent.Press => "pointer press",
        PointerEvent.Over => "pointer over",
        PointerEvent.Exit => "pointer exit",
        PointerEvent.Down => "pointer down",
        PointerEvent.Up => "pointer up",
        _ => "drag",
    };

    // One failing handler is logged and the others still hear the event, as with the per-frame steps.
    private void Failed(Component component, string what, Exception e) =>
        Runtime.Log.Error($"{component.GetType().Name} on \"{component.GameObject.Name}\" failed in its {what}: {e}");

    private enum PointerEvent
    {
        Press,
        Over,
        Exit,
        Down,
        Up,
        Drag,
    }

    /// <summary>One pointer's press and the objects its drags and release go to; reused across presses.</summary>
    private sealed class PointerState
    {
        public PointerEventData Data { get; } = new(PointerEventData.MousePointerId);

        public bool Seen { get; set; }

        public bool Pressed { get; set; }

        /// <summary>Went down before the last scene load (or as a double tap over it): heard by nobody until released.</summary>
        public bool Stale { get; set; }

        public Vector2 Position { get; set; }

        public GameObject? CurrentHit { get; set; }

        public GameObject? DownTarget { get; set; }

        public GameObject? UpTarget { get; set; }

        public GameObject? DragTarget { get; set; }

        /// <summary>What the press went down on, and its rectangle then.</summary>
        public GameObject? PressHit { get; set; }

        public Rect? PressArea { get; set; }
    }
}
