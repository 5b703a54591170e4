namespace Mirrix.Backend.Protocol;

/// <summary>Application UUIDs in one spelling: the 8-4-4-4-12 form in lower case, braces dropped.</summary>
internal static class ApplicationUuid
{
    public static string? Normalize(string? uuid)
    {
        var text = uuid?.Trim() ?? string.Empty;
        if (text.StartsWith('{') && text.EndsWith('}'))
        {
            text = text[1..^1];
        }

        return Guid.TryParseExact(text, "D", out var guid) ? guid.ToString("D") : null;
    }
}
