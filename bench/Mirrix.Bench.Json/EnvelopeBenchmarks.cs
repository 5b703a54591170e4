using BenchmarkDotNet.Attributes;
using Vantorel.Network;

namespace Mirrix.Bench.Json;

/// <summary>
/// Cost of one request envelope and of reading one answer, for the smallest operation and for the one
/// with the largest answer record. Not sealed: BenchmarkDotNet derives from benchmark classes.
/// </summary>
[MemoryDiagnoser]
public class EnvelopeBenchmarks
{
    private const string Token = "3f1c9a7e5b2d4c6e8f0a1b2c3d4e5f60";

    private const string ServerStatusAnswer = """{"version":3,"headers":[],"bodies":[{"data":[{"status":"OK","now":1767225600000}]}]}""";

    private const string AppConfigAnswer = """
        {"version":3,"headers":[],"bodies":[{"data":[{"status":"OK",
        "integrativeContainer":{"urnServiceUrl":"https://urn.example.org/service"},
        "flashvars":{"token":"3f1c9a7e5b2d4c6e8f0a1b2c3d4e5f60","sessionTicket":184467},
        "unity":{"appUrnPath":"/apps/mirrix/4.1.4"},
        "application":{"name":"Mirrix","version":"1.0.0","saveStateEnabled":true,"saveScoreEnabled":true,"saveStateMaxSlots":5},
        "player":{"nick":"Ema","gender":"f","logged":"true","id":4711}}]}]}
        """;

    private readonly ServerStatus_GetServerStatus serverStatus = new();
    private readonly AppConfig_GetAppConfig appConfig = new();

    [Benchmark]
    public string ServerStatusRequest() => serverStatus.Request(Token);

    [Benchmark]
    public long ServerStatusResponse() => serverStatus.Response(ServerStatusAnswer)!.bodies[0].data[0].now;

    [Benchmark]
    public string AppConfigRequest() => appConfig.Request(Token);

    [Benchmark]
    public int AppConfigResponse() => appConfig.Response(AppConfigAnswer)!.bodies[0].data[0].player.id;
}
