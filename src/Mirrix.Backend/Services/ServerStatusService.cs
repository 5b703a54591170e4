using Mirrix.Backend.Protocol;

namespace Mirrix.Backend.Services;

/// <summary>Service "ServerStatus": getServerStatus, the server's time; it needs no token.</summary>
internal sealed class ServerStatusService(TimeProvider clock)
{
    public Task<object> GetServerStatusAsync(OperationCall call)
    {
        // The record is still read, so a data record that is not an object is refused like everywhere else.
        call.Read<TokenWire.TokenRequest>();
        return Task.FromResult<object>(new ServerStatusAnswer(Answers.Ok, clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    internal sealed record ServerStatusAnswer(string Status, long Now);
}
