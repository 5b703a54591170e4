namespace Mirrix.Backend.Hosting;

/// <summary>How many failed logins a nickname and a client address may have in one window before logins are refused.</summary>
internal sealed record LoginLimits(int FailuresPerNickname, int FailuresPerAddress, TimeSpan Window)
{
    /// <summary>
    /// How long a nickname remembers the client address it last logged in from. Failures from other addresses do
    /// not lock the child out there: that address counts its failures for the nickname apart.
    /// </summary>
    public TimeSpan TrustedAddressLifetime { get; init; } = TimeSpan.FromDays(30);

    public static LoginLimits Default { get; } = new(5, 20, TimeSpan.FromMinutes(15));
}
