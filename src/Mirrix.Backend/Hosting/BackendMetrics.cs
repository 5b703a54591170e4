/*
 * Counts and times what the backend does, for a metrics listener to collect. Request handling, the
 * registration middleware and database error reports push their numbers in as they happen. The
 * count of live tokens works the other way: it is stored when set and handed out when a listener
 * asks. That stored number is the only state kept here, and it is accessed atomically because the
 * two sides may run on different threads.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Mirrix.Backend.Protocol;

namespace Mirrix.Backend.Hosting;

/// <summary>
/// The backend's own instruments (meter "Mirrix.Backend"). Without a listener, which is the case unless
/// Backend:MetricsUrl is set, a recording is a check of a flag and nothing more.
/// </summary>
internal sealed class BackendMetrics
{
    public const string MeterName = "Mirrix.Backend";

    private readonly Counter<long> requests;
    private readonly Histogram<double> duration;
    private readonly Counter<long> logins;
    private readonly Counter<long> registrations;
    private readonly Counter<long> rateLimited;
    private readonly Counter<long> databaseErrors;
    /// <summary>
    /// Negative means not counted yet.
    /// </summary>
    private long liveTokens = -1;

    public BackendMetrics(IMeterFactory meters)
    {
        // The factory owns the meter and disposes it, so this class has nothing to dispose.
        var meter = meters.Create(MeterName);
        requests = meter.CreateCounter<long>("mirrix.backend.requests", "{request}", "REST operations answered, by service and operation.");
        // The bucket limits are in seconds, from 1 ms to 5 s; an answer after 30 ms falls into the
        // bucket that ends at 0.05.
        duration = meter.CreateHistogram<double>(
            "mirrix.backend.request.duration",
            "s",
            "Time to answer a REST operation, by service and operation.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        logins = meter.CreateCounter<long>("mirrix.backend.logins", "{login}", "Logins by outcome: ok, refused or limited.");
        registrations = meter.CreateCounter<long>("mirrix.backend.registrations", "{attempt}", "Posts of the registration form by outcome: created, refused, taken or limited.");
        rateLimited = meter.CreateCounter<long>("mirrix.backend.rate_limited", "{refusal}", "Requests refused by a rate limit, by limit.");
        databaseErrors = meter.CreateCounter<long>("mirrix.backend.database.errors", "{error}", "Database failures seen by requests and housekeeping.");
        meter.CreateObservableGauge("mirrix.backend.tokens.live", ObserveLiveTokens, "{token}", "Live tokens in the database, counted by housekeeping once a minute.");
    }

    /// <summary>
    /// The start must come from Stopwatch.GetTimestamp, as the elapsed time is worked out in
    /// Stopwatch ticks. The answer's type and code decide the outcome, so this is called once the
    /// answer is known.
    /// </summary>
    public void Answered(string service, string operation, object answer, long startTimestamp)
    {
        var tags = new TagList { { "service", service }, { "operation", operation } };
        requests.Add(1, tags);
        duration.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds, tags);
        if (service == "Token" && logins.Enabled && operation == "login")
        {
            // A StatusOnly is the one success. A StatusAnswer with any code other than
            // RateLimited, like any other type of answer, counts as refused.
            logins.Add(1, new KeyValuePair<string, object?>("outcome", answer switch
            {
                StatusOnly => "ok",
                StatusAnswer { Code: Answers.RateLimited } => "limited",
                _ => "refused",
            }));
        }

        // Applies to every operation, so a limited login is counted twice: as "limited" among the
        // logins and here under the limit "login".
        if (rateLimited.Enabled && answer is StatusAnswer { Code: Answers.RateLimited })
        {
            rateLimited.Add(1, new KeyValuePair<string, object?>("limit", operation));
        }
    }

    public void Registration(int statusCode)
    {
        // Whatever is not listed, a 400 or a 500 for example, counts as refused.
        var outcome = statusCode switch
        {
            200 => "created",
            409 => "taken",
            429 => "limited",
            _ => "refused",
        };
        registrations.Add(1, new KeyValuePair<string, object?>("outcome", outcome));
        if (statusCode == 429)
        {
            rateLimited.Add(1, new KeyValuePair<string, object?>("limit", "register"));
        }
    }

    /// <summary>
    /// Each distinct text becomes a series of its own, so pass a short fixed name and not a
    /// message.
    /// </summary>
    public void DatabaseError(string where) => databaseErrors.Add(1, new KeyValuePair<string, object?>("where", where));

    public void SetLiveTokens(long count) => Interlocked.Exchange(ref liveTokens, count);

    private IEnumerable<Measurement<long>> ObserveLiveTokens()
    {
        var count = Interlocked.Read(ref liveTokens);
        // Before the first count no measurement is given, since a 0 would read as a database
        // without live tokens. A real 0 is reported.
        return count < 0 ? [] : [new Measurement<long>(count)];
    }
}
