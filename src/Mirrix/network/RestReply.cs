namespace Vantorel.Network;

/// <summary>
/// A finished request as the transport hands it to its service: <see cref="RestOutcome.NETWORK_ERROR"/>,
/// <see cref="RestOutcome.HTTP_ERROR"/>, or <see cref="RestOutcome.OK"/> with the answer's first data record.
/// </summary>
internal readonly record struct RestReply<TData>(RestOutcome Transport, TData? Data, long Code, string? Error, string Body)
    where TData : class
{
    /// <summary>The outcome under the rule of most operations: a record whose status is exactly "ERROR" failed.</summary>
    public RestOutcome ByStatus(string? status) =>
        Transport != RestOutcome.OK ? Transport : status == "ERROR" ? RestOutcome.ERROR : RestOutcome.OK;

    /// <summary>The Response's status text: the transport's own for its failures, else the record's.</summary>
    public string? Status(string? recordStatus) => Transport switch
    {
        RestOutcome.NETWORK_ERROR => "Network error",
        RestOutcome.HTTP_ERROR => "Http error",
        _ => recordStatus,
    };
}
