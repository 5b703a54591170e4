namespace Mirrix.Fuzz;

/// <summary>An input the code under test did not handle: it let an exception out, or never came to an outcome.</summary>
internal sealed class FuzzFindingException(string message) : Exception(message);
