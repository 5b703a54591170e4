namespace Mirrix.Backend.Hosting;

/// <summary>How many failed logins a nickname and a client address may have in one window before logins are refused.</summary>
internal sealed record LoginLimits(int FailuresPerNickname, int FailuresPerAddress, TimeSpan Window)
{
    public static LoginLimits Default { get; } = new(5, 20, TimeSpan.FromMinutes(15));
}
