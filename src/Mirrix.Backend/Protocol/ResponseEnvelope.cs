using System.Text.Json;

namespace Mirrix.Backend.Protocol;

/// <summary>The response envelope around one data record: version 3, no headers, one body.</summary>
internal sealed record ResponseEnvelope(int Version, object[] Headers, ResponseEnvelope.ResponseBody[] Bodies)
{
    public static byte[] Write(object data) =>
        JsonSerializer.SerializeToUtf8Bytes(new ResponseEnvelope(3, [], [new ResponseBody([data])]), WireJson.TypeInfo<ResponseEnvelope>());

    internal sealed record ResponseBody(object[] Data);
}
