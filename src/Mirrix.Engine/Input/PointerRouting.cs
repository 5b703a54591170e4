using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// What a keyboard, gamepad or switch focus needs of the pointer: the hits a tap would find, presses that
/// take the tap's own path, the input field that takes typing, and a switch that keeps taps from reaching
/// what lies under them.
/// </summary>
public static class PointerRouting
{
    /// <summary>The topmost interface element under a screen point that catches the pointer, or none.</summary>
    public static GameObject? UiHitTest(this Runtime runtime, Vector2 screen) => Checked(runtime).Ui.HitTest(screen);

    /// <summary>The world collider a tap at a screen point would press (none where the interface covers it first).</summary>
    public static GameObject? WorldHitTest(this Runtime runtime, Vector2 screen) => Checked(runtime).Pointer.WorldHit(screen);

    /// <inheritdoc cref="PointerSystem.PressTarget"/>
    public static void PressTarget(this Runtime runtime, GameObject target) => Checked(runtime).Pointer.PressTarget(target);

    /// <inheritdoc cref="PointerSystem.ReleaseTarget"/>
    public static void ReleaseTarget(this Runtime runtime) => Checked(runtime).Pointer.ReleaseTarget();

    public static bool IsKeyPressing(this Runtime runtime) => Checked(runtime).Pointer.IsKeyPressing;

    /// <inheritdoc cref="PointerSystem.Suspended"/>
    public static void SuspendPointer(this Runtime runtime, bool suspended) => Checked(runtime).Pointer.Suspended = suspended;

    public static bool IsPointerSuspended(this Runtime runtime) => Checked(runtime).Pointer.Suspended;

    /// <summary>The input field that takes typing now, or none.</summary>
    public static InputField? FocusedField(this Runtime runtime) => Checked(runtime).Ui.Focused;

    /// <summary>Gives the typing focus to a field (none: no field takes typing).</summary>
    public static void FocusField(this Runtime runtime, InputField? field) => Checked(runtime).Ui.Focus(field);

    private static Runtime Checked(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime;
    }
}
