namespace Vantorel.Network;

/// <summary>Envelopes of <c>getAppConfig</c>, and the reader of the same record as the host page hands it over.</summary>
public sealed class AppConfig_GetAppConfig : RestOperation<AppConfig_GetAppConfig.RequestData, AppConfig_GetAppConfig.ResponseData>
{
    public AppConfig_GetAppConfig()
        : base("getAppConfig")
    {
    }

    public string Request(string token) => Envelope(new RequestData { token = token });

    /// <summary>Reads a bare configuration record; an empty text gives none, text that is not one throws <see cref="System.Text.Json.JsonException"/>.</summary>
    public ResponseData? ResponseConfig(string config) => RestJson.Read<ResponseData>(config);

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;

        public ResponseIntegrativeContainer integrativeContainer = new();

        public ResponseFlashvars flashvars = new();

        public ResponseUnity unity = new();

        public ResponseApplication application = new();

        public ResponsePlayer player = new();
    }

    public sealed class ResponseIntegrativeContainer
    {
        public string? urnServiceUrl;
    }

    public sealed class ResponseFlashvars
    {
        public string? token;

        public int sessionTicket;
    }

    public sealed class ResponseUnity
    {
        public string? appUrnPath;
    }

    public sealed class ResponseApplication
    {
        public string? name;

        public string? version;

        public bool saveStateEnabled;

        public bool saveScoreEnabled;

        public int saveStateMaxSlots;
    }

    public sealed class ResponsePlayer
    {
        public string? nick;

        public string? gender;

        public string? logged;

        public int id;
    }
}
