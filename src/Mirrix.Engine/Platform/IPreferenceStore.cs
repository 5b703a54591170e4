namespace Mirrix.Engine;

/// <summary>Text values by key that outlive the program (settings, the last login name).</summary>
public interface IPreferenceStore
{
    string? GetString(string key);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();
}
