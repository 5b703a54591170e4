namespace Mirrix.Engine;

/// <summary>The one uniform integer generator all random choices use.</summary>
public interface IRandomSource
{
    /// <summary>An integer drawn uniformly from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> - 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}
