namespace Mirrix.Backend.Protocol;

/// <summary>An answer that carries only a status.</summary>
internal sealed record StatusOnly(string Status);
