using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Mirrix.Tests.Support;

namespace Mirrix.Tests.Reliability;

/// <summary>The reliability tests' backend, with one child; requests go out as raw bytes, whatever they hold.</summary>
public sealed class ReliabilityBackend() : LocalBackend(Uuid, Planck, Password, Nick)
{
    public const string Uuid = "7c1d9e42-5a3b-4f60-8e17-d2b4a6c8f091";
    public const int Planck = 0x2468_ACE1;
    public const string Nick = "Pampeliska";
    public const string Password = "pw-Tajne-3f7a";

    /// <summary>Posts bytes to a service's endpoint; the status and the body text of the answer.</summary>
    internal async Task<(int Status, string Text)> PostAsync(string service, byte[] body, string? contentType = "application/json")
    {
        using var content = new ByteArrayContent(body);
        if (contentType != null)
        {
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }

        using var answer = await Client.PostAsync($"rest/{service}/amfJson", content);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Posts a well-formed request that must be answered with 200; its first data record.</summary>
    internal async Task<JsonElement> CallAsync(string service, string request)
    {
        var (status, text) = await PostAsync(service, Encoding.UTF8.GetBytes(request));
        Assert.Equal(200, status);
        return FirstRecord(text) ?? throw new InvalidOperationException("The answer has no data record.");
    }

    /// <summary>The first data record of an answer's envelope, or none when the text is not one.</summary>
    internal static JsonElement? FirstRecord(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.GetProperty("bodies")[0].GetProperty("data")[0] is { ValueKind: JsonValueKind.Object } record
                ? record.Clone()
                : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
