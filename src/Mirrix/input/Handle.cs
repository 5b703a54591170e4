namespace GameInputController;

/// <summary>The stick's layout of directions; <see cref="Disabled"/> removes the stick pad.</summary>
public enum Handle
{
    Disabled = 0,
    Horizontal = 1,
    Vertical = 2,
    Cross = 3,
    Rosette = 4,
}
