namespace Mirrix.Engine;

/// <summary>Where the game's custom analytics events go.</summary>
public interface IAnalyticsSink
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters);
}
