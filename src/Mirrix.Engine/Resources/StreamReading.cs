namespace Mirrix.Engine;

internal static class StreamReading
{
    /// <summary>Fills the span from the stream; false when the stream ends first.</summary>
    public static bool TryFill(this Stream stream, Span<byte> buffer) =>
        stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;
}
