namespace Vantorel.Network.Data;

/// <summary>A named state record of a saved slot; the state text travels unchanged.</summary>
public sealed class StateData
{
    public string? name;

    public string? state;
}
