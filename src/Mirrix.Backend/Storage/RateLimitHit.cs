namespace Mirrix.Backend.Storage;

/// <summary>One hit that was counted, and the window it went into, so that it can be given back.</summary>
internal readonly record struct RateLimitHit(string ScopeKey, long WindowStart);
