namespace Mirrix.Backend.Protocol;

/// <summary>An answer that carries only a status and a code text.</summary>
internal sealed record StatusAnswer(string Status, string Code);
