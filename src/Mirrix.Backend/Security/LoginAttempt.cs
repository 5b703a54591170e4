using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Security;

/// <summary>A login attempt taken from the nickname's and the address's budgets before the password is checked.</summary>
/// <param name="Nick">The attempt taken from the nickname's budget.</param>
/// <param name="Address">The attempt taken from the client address's budget.</param>
/// <param name="TrustedScope">The scope that marks the address as the one this nickname last logged in from; <c>null</c> for an unknown nickname.</param>
internal sealed record LoginAttempt(RateLimitHit Nick, RateLimitHit Address, string? TrustedScope);
