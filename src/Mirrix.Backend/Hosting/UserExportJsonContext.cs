using System.Text.Json.Serialization;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Hosting;

/// <summary>The JSON code of "user export", made at build time like the wire's.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(UserExport.Child))]
internal sealed partial class UserExportJsonContext : JsonSerializerContext;
