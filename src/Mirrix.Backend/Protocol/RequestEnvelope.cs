using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirrix.Backend.Protocol;

/// <summary>The request envelope; only the first body and its first data record are served.</summary>
internal sealed class RequestEnvelope
{
    public List<RequestBody>? Bodies { get; init; }

    internal sealed class RequestBody
    {
        [JsonPropertyName("targetURI")]
        public string? TargetUri { get; init; }

        public List<JsonElement>? Data { get; init; }
    }
}
