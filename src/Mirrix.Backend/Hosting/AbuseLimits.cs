namespace Mirrix.Backend.Hosting;

/// <summary>What one client address may cost the server besides logins and registrations, and how much hashing runs at once.</summary>
/// <param name="NewTokensPerAddress">createToken calls per client address in one <paramref name="NewTokenWindow"/>; a school behind one address starts the game often.</param>
/// <param name="NewTokenWindow">As long as the login limits' window, so the address leaves the database as soon.</param>
/// <param name="LiveTokensPerApplication">Live tokens one application may hold; beyond it the idlest token nobody is logged in with makes room.</param>
/// <param name="ConcurrentPasswordHashes">Password hashes computed at once, server-wide; more wait their turn.</param>
internal sealed record AbuseLimits(int NewTokensPerAddress, TimeSpan NewTokenWindow, int LiveTokensPerApplication, int ConcurrentPasswordHashes)
{
    public static AbuseLimits Default { get; } = new(1000, TimeSpan.FromMinutes(15), 100_000, Math.Max(1, Environment.ProcessorCount / 2));
}
