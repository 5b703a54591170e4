namespace GameInputController;

/// <summary>Whether the trigger pad is there.</summary>
public enum Trigger
{
    Disabled = 0,
    Enabled = 1,
}
