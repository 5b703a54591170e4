namespace Mirrix.Backend.Hosting;

/// <summary>
/// Event ids of the backend's own log events, stable so that operators can filter and alert on them.
/// Ranges: 1xxx the process, 2xxx administration, 3xxx limits, 4xxx the database.
/// </summary>
internal static class BackendEvents
{
    public const int Started = 1001;
    public const int Stopping = 1002;
    public const int Stopped = 1003;

    public const int ApplicationSaved = 2001;

    public const int LoginLimited = 3001;
    public const int TokenBudgetSpent = 3002;
    public const int RegistrationLimited = 3003;

    public const int DatabaseError = 4001;
    public const int DatabaseUnready = 4002;
}
