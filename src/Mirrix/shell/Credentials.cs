namespace Vantorel.Network.Data;

/// <summary>A nickname and password. Nothing here prints the password: the record has no text form of its own.</summary>
public sealed class Credentials
{
    public string user = string.Empty;

    public string password = string.Empty;

    public bool Validate() => !string.IsNullOrEmpty(user) && !string.IsNullOrEmpty(password);
}
