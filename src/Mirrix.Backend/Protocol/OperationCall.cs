using System.Net;
using System.Text.Json;

namespace Mirrix.Backend.Protocol;

/// <summary>One operation's request: its first data record and where it came from.</summary>
internal sealed class OperationCall(JsonElement data, IPAddress? remoteAddress, CancellationToken cancellation)
{
    public IPAddress? RemoteAddress { get; } = remoteAddress;

    public CancellationToken Cancellation { get; } = cancellation;

    /// <summary>The data record as the operation's request type; a record that is not a JSON object fails with <see cref="JsonException"/>.</summary>
    public T Read<T>()
        where T : class =>
        data.ValueKind == JsonValueKind.Object
            ? data.Deserialize(WireJson.TypeInfo<T>()) ?? throw new JsonException("Empty data record.")
            : throw new JsonException("The data record is not an object.");
}
