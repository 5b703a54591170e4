using System.Text.RegularExpressions;

namespace Vantorel.Tools;

/// <summary>Checks of application UUIDs and e-mail addresses.</summary>
public static partial class Validator
{
    // The address pattern is ambiguous enough to backtrack exponentially on long near-misses; the
    // non-backtracking engine gives the same answers in linear time.
    private static readonly Regex Email = new(
        "[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?",
        RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    public static bool IsUuid(string? uuid) => uuid != null && Uuid().IsMatch(uuid);

    public static bool IsEmail(string? email) => email != null && Email.IsMatch(email);

    [GeneratedRegex(@"^(\{{0,1}([0-9a-fA-F]){8}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){4}-([0-9a-fA-F]){12}\}{0,1})$", RegexOptions.CultureInvariant)]
    private static partial Regex Uuid();
}
