namespace Mirrix.Engine;

/// <summary>An operating system's secret store did not answer, refused, or would have needed the user.</summary>
public sealed class SecretStoreUnavailableException : Exception
{
    public SecretStoreUnavailableException()
    {
    }

    public SecretStoreUnavailableException(string message)
        : base(message)
    {
    }

    public SecretStoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
