namespace Mirrix.Engine;

/// <summary>Secrets by key (session tokens, passwords): never kept in clear on disk.</summary>
public interface ISecretStore
{
    string? Get(string key);

    void Set(string key, string value);

    void Delete(string key);
}
