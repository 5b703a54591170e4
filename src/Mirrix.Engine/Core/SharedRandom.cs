namespace Mirrix.Engine;

/// <summary>The product's generator: never seeded, so every run deals differently.</summary>
public sealed class SharedRandom : IRandomSource
{
    public int Range(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
}
