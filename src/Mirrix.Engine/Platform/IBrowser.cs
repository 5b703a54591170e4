namespace Mirrix.Engine;

/// <summary>Opens web addresses outside the game.</summary>
public interface IBrowser
{
    /// <summary>False when the address is refused or could not be opened.</summary>
    bool Open(string url);
}
