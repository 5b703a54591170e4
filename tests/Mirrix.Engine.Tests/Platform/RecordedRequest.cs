/*
 * One parsed HTTP request, queued by ScriptedHttpServer for tests to inspect.
 */
namespace Mirrix.Engine.Tests.Platform;

internal sealed record RecordedRequest(string RequestLine, IReadOnlyDictionary<string, string> Headers, byte[] Body);
