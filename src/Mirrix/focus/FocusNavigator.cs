using System.Numerics;
using Mirrix.Engine;
using Vantorel.Settings;

namespace Mirrix;

/// <summary>
/// Play without a pointer. Arrows (or a gamepad's D-pad and left stick) move the focus to the nearest target
/// in that direction, Tab and Shift+Tab go through the targets in reading order, Enter or Space (or A)
/// presses the focused one the way a tap would, Escape (or B) presses the screen's way back or closes the
/// open login menu; in an input field Space types and Enter presses the form's first button. The ring
/// shows from the first key and hides again while the mouse or a finger is used. Targets are whatever a
/// tap could reach now (see <see cref="FocusTargets"/>); a board's found and face-up cards are passed over.
/// With switch scanning on, the focus steps through the targets by itself at the parent's pace and any
/// key (but the window's own F11), button, click or tap presses the focused target instead of what lies
/// under the pointer.
/// One instance runs for the whole run and survives scene loads; later copies remove themselves.
/// </summary>
public sealed class FocusNavigator : Component
{
    public const string ObjectName = "Focus";

    /// <summary>Stick deflection that makes a step, and the one it must fall back under before the next.</summary>
    public const float StickStep = 0.6f;
    public const float StickRest = 0.3f;

    /// <summary>Pointer travel, in pixels within a frame, that counts as using the mouse.</summary>
    public const float PointerTravel = 4f;

    /// <summary>
    /// How often, while a screen still shows where it opens, the opening is looked for again (a board's
    /// cards arrive one by one). Otherwise the targets are collected only when a key moves or presses.
    /// </summary>
    public const float OpeningRecheckSeconds = 0.25f;

    public static FocusNavigator? Instance;

    // Keys the window takes for itself (F11 switches fullscreen): a parent's, never a switch.
    private static readonly Key[] SwitchKeys = [.. Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.F11))];

    private readonly FocusTargets targets = new();
    private readonly HashSet<GameObject> passed = [];
    private FocusRing? ring;
    private PlayPreferences? preferences;
    private GameObject? focused;
    private int focusedIndex = -1;
    private Rect focusedRect;
    private float openingRecheck;
    private bool opening = true;
    private bool keyboard;
    private bool scanning;
    private float pace;
    private float nextScan;
    private PressSource pressing;
    private bool stickArmed = true;
    private Vector2 lastMouse;

    /// <summary>The last arrow, where it took the focus and to what, so the next arrow from there goes on rather than back.</summary>
    private Vector2 lastArrow;
    private Vector2 lastStep;
    private GameObject? steppedTo;

    static FocusNavigator() => StaticState.Register(() => Instance = null);

    private enum PressSource
    {
        None,
        Enter,
        Space,
        Escape,
        PadA,
        PadB,
        Switch,
    }

    /// <summary>The target a key would act on now, if any.</summary>
    public GameObject? Focused => focused is { IsDestroyed: false, ActiveInHierarchy: true } ? focused : null;

    public bool RingShown => ring?.Shown ?? false;

    public bool Scanning => scanning;

    /// <summary>Every scene gets one; the first of the run stays, the others leave.</summary>
    public static void AddTo(SceneContent scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Root(ObjectName).AddComponent<FocusNavigator>();
    }

    protected override void OnCreate()
    {
        if (Instance.IsAlive() && Instance!.GameObject != GameObject)
        {
            GameObject.Destroy();
            return;
        }

        Instance = this;
        GameObject.SurviveLoads();
        ring = new FocusRing(GameObject);
        preferences = PlayPreferences.Of(Runtime);
        preferences.Changed += PreferenceChanged;
        Runtime.Scenes.SceneLoaded += SceneLoaded;
        BoardEvents.BoardDealt += BoardDealt;
        BoardEvents.CardOpened += CardOpened;
        BoardEvents.PairMissed += PairMissed;
        lastMouse = Runtime.Input.MousePosition;
        ApplyPreferences();
    }

    protected override void OnDestroyed()
    {
        if (Instance != this)
        {
            return;
        }

        preferences!.Changed -= PreferenceChanged;
        Runtime.Scenes.SceneLoaded -= SceneLoaded;
        BoardEvents.BoardDealt -= BoardDealt;
        BoardEvents.CardOpened -= CardOpened;
        BoardEvents.PairMissed -= PairMissed;
        if (scanning)
        {
            Runtime.SuspendPointer(false);
        }
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (scanning)
        {
            Scan(input);
        }
        else
        {
            Navigate(input);
        }

        if ((keyboard || scanning) && Focused != null && focusedIndex >= 0)
        {
            ring!.Show(focusedRect, new Vector2(Runtime.Screen.Width, Runtime.Screen.Height), Runtime.Time.UnscaledTime);
        }
        else
        {
            ring!.Hide();
        }
    }

    private static bool TouchBegan(InputState input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase == TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }

    private static bool TouchHeld(InputState input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Any key a switch can be, held now or (with <paramref name="wentDown"/>) gone down this frame.</summary>
    private static bool SwitchKey(InputState input, bool wentDown)
    {
        foreach (var key in SwitchKeys)
        {
            if (wentDown ? input.GetKeyDown(key) : input.GetKey(key))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Held(InputState input, PressSource source) => source switch
    {
        PressSource.Enter => input.GetKey(Key.Enter),
        PressSource.Space => input.GetKey(Key.Space),
        PressSource.Escape => input.GetKey(Key.Escape),
        PressSource.PadA => input.GetGamepadButton(GamepadButton.A),
        PressSource.PadB => input.GetGamepadButton(GamepadButton.B),
        _ => false,
    };

    private void Navigate(InputState input)
    {
        if (PointerUsed(input))
        {
            keyboard = false;
            FollowPointer(input);
        }

        var move = Direction(input);
        var tab = input.GetKeyDown(Key.Tab);
        var enter = input.GetKeyDown(Key.Enter);
        var space = input.GetKeyDown(Key.Space);
        var padA = input.GetGamepadButtonDown(GamepadButton.A);
        var back = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B);
        var used = move != Vector2.Zero || tab || enter || space || padA || back;
        if (used || (keyboard && Stale()))
        {
            Refresh();
        }

        if (used)
        {
            // The first key shows where the focus is; only the next ones move it.
            var shown = keyboard;
            keyboard = true;
            if (shown && move != Vector2.Zero)
            {
                var was = focusedIndex;
                var stepped = steppedTo != null && focused == steppedTo;
                MoveTo(targets.Toward(focusedIndex, move, stepped ? lastArrow : Vector2.Zero, stepped ? lastStep : Vector2.Zero));
                var moved = was >= 0 && focusedIndex >= 0 && focusedIndex != was;
                lastArrow = move;
                lastStep = moved ? targets[focusedIndex].Rect.Center - targets[was].Rect.Center : Vector2.Zero;
                steppedTo = moved ? focused : null;
            }

            if (shown && tab)
            {
                MoveTo(targets.Step(focusedIndex, input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1));
            }

            if (enter || space || padA)
            {
                Confirm(enter ? PressSource.Enter : space ? PressSource.Space : PressSource.PadA);
            }

            if (back && BackIndex() is var way and >= 0)
            {
                Press(way, input.GetKeyDown(Key.Escape) ? PressSource.Escape : PressSource.PadB);
            }
        }

        if (pressing != PressSource.None && !Held(input, pressing))
        {
            Runtime.ReleaseTarget();
            pressing = PressSource.None;
        }

        if (keyboard)
        {
            // The field under the ring takes the typing, and only that one.
            var field = Focused?.GetComponent<InputField>();
            if (Runtime.FocusedField() != field)
            {
                Runtime.FocusField(field);
            }
        }
    }

    private void Confirm(PressSource source)
    {
        if (focusedIndex < 0)
        {
            return;
        }

        var target = targets[focusedIndex].Object;
        if (target.GetComponent<InputField>() == null)
        {
            Press(focusedIndex, source);
        }
        else if (source != PressSource.Space && targets.SubmitFor(target) is var submit and >= 0)
        {
            Press(submit, source);
        }
    }

    private void Press(int index, PressSource source)
    {
        opening = false;
        pressing = source;
        Runtime.PressTarget(targets[index].Object);
    }

    /// <summary>The open login menu's own button closes it; otherwise the screen's marked way back.</summary>
    private int BackIndex()
    {
        if (Settings.instance is { Menu: Settings.StatusMenu.OPENED } && Interface.Menu.button is { } menuButton
            && targets.IndexOf(menuButton.GameObject) is var menu and >= 0)
        {
            return menu;
        }

        return targets.FirstWith<FocusBack>();
    }

    private void Scan(InputState input)
    {
        var now = Runtime.Time.UnscaledTime;
        var down = SwitchKey(input, wentDown: true) || input.AnyGamepadButton(wentDown: true) || input.GetMouseButtonDown(0) || TouchBegan(input);
        var held = SwitchKey(input, wentDown: false) || input.AnyGamepadButton() || input.GetMouseButton(0) || TouchHeld(input);
        var acts = pressing == PressSource.None ? down || held || now >= nextScan : !held;
        if (acts || Stale())
        {
            Refresh();
        }
        if (pressing == PressSource.None && (down || held))
        {
            pressing = PressSource.Switch;
            opening = false;
            if (focusedIndex >= 0)
            {
                Runtime.PressTarget(targets[focusedIndex].Object);
            }

            nextScan = now + pace;
        }

        if (pressing == PressSource.Switch && !held)
        {
            Runtime.ReleaseTarget();
            pressing = PressSource.None;
            nextScan = now + pace;
        }

        if (pressing == PressSource.None && now >= nextScan)
        {
            MoveTo(targets.Step(focusedIndex, 1));
            nextScan = now + pace;
        }
    }

    /// <summary>
    /// Whether the targets must be collected again: the focused one is gone (or no longer reachable), or the
    /// screen's opening is due another look. Otherwise only the focused one is located, which is cheap.
    /// </summary>
    private bool Stale()
    {
        if (opening && (Runtime.Time.UnscaledTime >= openingRecheck || focusedIndex < 0))
        {
            return true;
        }

        if (FocusTargets.Locate(Runtime, Focused, passed) is not { } rect)
        {
            return true;
        }

        focusedRect = rect;
        return false;
    }

    /// <summary>Collects the targets and keeps the focus on one of them.</summary>
    private void Refresh()
    {
        openingRecheck = Runtime.Time.UnscaledTime + OpeningRecheckSeconds;
        targets.Collect(Runtime, passed);
        var index = opening ? targets.Opening(Runtime.Screen.Height) : targets.IndexOf(Focused);

        // A target that went away (a card opened or found) leaves the focus on the one that took its place.
        if (index < 0 && targets.Count > 0)
        {
            index = focusedIndex >= 0 ? Math.Clamp(focusedIndex, 0, targets.Count - 1) : targets.Opening(Runtime.Screen.Height);
        }

        SetFocus(index);
    }

    private void SetFocus(int index)
    {
        focusedIndex = index;
        focused = index >= 0 ? targets[index].Object : null;
        focusedRect = index >= 0 ? targets[index].Rect : default;
    }

    private void MoveTo(int index)
    {
        opening = false;
        if (index >= 0)
        {
            SetFocus(index);
        }
    }

    private Vector2 Direction(InputState input)
    {
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft))
        {
            return -Vector2.UnitX;
        }

        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight))
        {
            return Vector2.UnitX;
        }

        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp))
        {
            return Vector2.UnitY;
        }

        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown))
        {
            return -Vector2.UnitY;
        }

        var stick = input.LeftStick;
        var reach = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (reach < StickRest)
        {
            stickArmed = true;
        }
        else if (stickArmed && reach >= StickStep)
        {
            stickArmed = false;
            return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        }

        return Vector2.Zero;
    }

    private bool PointerUsed(InputState input)
    {
        var moved = input.MousePresent && Vector2.Distance(input.MousePosition, lastMouse) > PointerTravel;
        lastMouse = input.MousePosition;
        return moved || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || TouchBegan(input);
    }

    /// <summary>A press by pointer puts the focus where it landed, so keys go on from there.</summary>
    private void FollowPointer(InputState input)
    {
        Vector2 at;
        if (TouchBegan(input))
        {
            at = input.GetTouch(0).Position;
        }
        else if (input.GetMouseButtonDown(0))
        {
            at = input.MousePosition;
        }
        else
        {
            return;
        }

        var hit = Runtime.UiHitTest(at);
        var landed = hit == null ? Runtime.WorldHitTest(at)
            : (GameObject?)hit.GetComponentInParent<Button>()?.GameObject ?? hit.GetComponentInParent<InputField>()?.GameObject;
        if (landed != null)
        {
            focused = landed;
            focusedIndex = -1;
            opening = false;
        }
    }

    private void ApplyPreferences()
    {
        var wasScanning = scanning;
        scanning = preferences!.SwitchScanning;
        pace = preferences.ScanPaceSeconds;
        if (scanning != wasScanning)
        {
            Runtime.SuspendPointer(scanning);
            if (pressing != PressSource.None)
            {
                Runtime.ReleaseTarget();
                pressing = PressSource.None;
            }
        }

        nextScan = Runtime.Time.UnscaledTime + pace;
    }

    private void PreferenceChanged(string key)
    {
        if (key is PlayPreferences.SwitchScanningKey or PlayPreferences.ScanPaceSecondsKey)
        {
            ApplyPreferences();
        }
    }

    private void SceneLoaded(Scene scene)
    {
        focused = null;
        focusedIndex = -1;
        steppedTo = null;
        opening = true;
        passed.Clear();
        nextScan = Runtime.Time.UnscaledTime + pace;
    }

    private void BoardDealt(int set, int difficulty) => passed.Clear();

    private void CardOpened(Card card) => passed.Add(card.GameObject);

    private void PairMissed(Card first, Card second)
    {
        passed.Remove(first.GameObject);
        passed.Remove(second.GameObject);
    }
}
