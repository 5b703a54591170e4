namespace Mirrix.Backend.Storage;

/// <summary>A child's account: the nickname as typed at registration and the password's hash.</summary>
internal sealed record UserRecord(long Id, string Nick, string PasswordHash);
