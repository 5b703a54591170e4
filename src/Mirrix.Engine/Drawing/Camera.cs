using System.Numerics;

namespace Mirrix.Engine;

/// <summary>
/// A perspective camera looking along +z (at the z = 0 plane from z = -10 in the usual set-up). Its
/// vertical field of view and the screen's aspect give the visible world rectangle; all screen maths
/// lives here so that it is the same with or without a window.
/// </summary>
public sealed class Camera : Component
{
    private float fieldOfView = 60f;

    // Worked out when the field of view changes: the screen maths runs for every sprite and collider each frame.
    private float tanHalfFieldOfView = MathF.Tan(30f * (MathF.PI / 180f));

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!(value > 0 && value < 180))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Field of view must be between 0 and 180 degrees.");
            }

            fieldOfView = value;
            tanHalfFieldOfView = MathF.Tan(value * 0.5f * (MathF.PI / 180f));
        }
    }

    /// <summary>Width divided by height of the screen the camera draws on.</summary>
    public float Aspect => GameObject.Runtime?.Screen.Aspect ?? (16f / 9f);

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);

    /// <summary>Half the visible height, in world units, at a distance in front of the camera.</summary>
    public float HalfHeightAt(float distance) => distance * tanHalfFieldOfView;

    /// <summary>The world rectangle the screen shows on the plane z = <paramref name="planeZ"/> in front of the camera.</summary>
    public Rect VisibleRectAt(float planeZ = 0f)
    {
        var eye = Transform.Position;
        var halfHeight = HalfHeightAt(planeZ - eye.Z);
        var halfWidth = halfHeight * Aspect;
        return new Rect(eye.X - halfWidth, eye.Y - halfHeight, halfWidth * 2f, halfHeight * 2f);
    }

    /// <summary>Screen pixels per world unit for something at that world z.</summary>
    public float PixelsPerUnitAt(float worldZ)
    {
        var distance = worldZ - Transform.Position.Z;
        return distance <= 0 ? 0 : ScreenHeight * 0.5f / HalfHeightAt(distance);
    }

    /// <summary>Screen position (pixels from the bottom-left corner) of a world point; z is its distance from the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var eye = Transform.Position;
        var distance = world.Z - eye.Z;
        if (distance <= 0)
        {
            return new Vector3(float.NaN, float.NaN, distance);
        }

        var halfHeight = HalfHeightAt(distance);
        var halfWidth = halfHeight * Aspect;
        return new Vector3(
            (((world.X - eye.X) / halfWidth) + 1f) * 0.5f * ScreenWidth,
            (((world.Y - eye.Y) / halfHeight) + 1f) * 0.5f * ScreenHeight,
            distance);
    }

    /// <summary>The world point on the plane z = <paramref name="planeZ"/> under a screen position.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float planeZ = 0f)
    {
        var eye = Transform.Position;
        var distance = planeZ - eye.Z;
        var halfHeight = HalfHeightAt(distance);
        var halfWidth = halfHeight * Aspect;
        return new Vector3(
            eye.X + (((screen.X / ScreenWidth * 2f) - 1f) * halfWidth),
            eye.Y + (((screen.Y / ScreenHeight * 2f) - 1f) * halfHeight),
            planeZ);
    }

    internal override void Register(Runtime runtime) => runtime.Cameras.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.Cameras.Remove(this);

    private float ScreenWidth => GameObject.Runtime?.Screen.Width ?? 1280;

    private float ScreenHeight => GameObject.Runtime?.Screen.Height ?? 720;
}
