using System.Collections;
using System.Text.Json;
using Mirrix.Engine;

namespace Vantorel.Network;

/// <summary>The one transport of every backend operation: a JSON POST awaited across frames, then classified.</summary>
internal static class RestTransport
{
    private static readonly Dictionary<string, string> JsonHeaders = new(StringComparer.Ordinal) { ["Content-Type"] = "application/json" };

    /// <summary>Whether requests may go out; when they may not, the operation's message is logged.</summary>
    public static bool Allowed(Component service, string disabledMessage)
    {
        if (Tolbin.NetworkServices == Tolbin.NetworkServicesStatus.ENABLED)
        {
            return true;
        }

        service.Runtime.Log.Error(disabledMessage);
        return false;
    }

    /// <summary>The endpoint of a service, fixed at the moment of the call.</summary>
    public static string Address(string serviceName) => RestAPI.Url.Replace("{0}", serviceName, StringComparison.Ordinal);

    /// <summary>
    /// Sends <paramref name="request"/> and, once the answer is in, hands the outcome to <paramref name="finish"/>.
    /// An answer without a readable first data record publishes nothing and is logged.
    /// </summary>
    public static IEnumerator Exchange<TRequestData, TResponseData>(
        Component service,
        string operation,
        string url,
        string request,
        RestOperation<TRequestData, TResponseData> builder,
        Action<RestReply<TResponseData>> finish)
        where TRequestData : class
        where TResponseData : class
    {
        var sending = service.Runtime.Http.PostAsync(url, request, JsonHeaders);
        yield return new WaitForTask(sending);

        var result = sending.Result;
        var error = string.IsNullOrEmpty(result.Error) ? null : result.Error;
        if (result.IsNetworkError)
        {
            finish(new RestReply<TResponseData>(RestOutcome.NETWORK_ERROR, null, result.ResponseCode, error, result.Text));
            yield break;
        }

        if (result.IsHttpError)
        {
            finish(new RestReply<TResponseData>(RestOutcome.HTTP_ERROR, null, result.ResponseCode, error, result.Text));
            yield break;
        }

        TResponseData? data;
        try
        {
            data = builder.FirstData(result.Text);
        }
        catch (JsonException e)
        {
            Unreadable(service, operation, $"the answer is not a response envelope ({RestJson.Where(e)})");
            yield break;
        }

        if (data == null)
        {
            Unreadable(service, operation, "the answer has no first data record");
            yield break;
        }

        finish(new RestReply<TResponseData>(RestOutcome.OK, data, result.ResponseCode, error, result.Text));
    }

    /// <summary>Logs an answer that cannot be reported; the reason must not quote the answer.</summary>
    public static void Unreadable(Component service, string operation, string reason) =>
        service.Runtime.Log.Error($"{operation} error, {reason}; no result is published.");
}
