namespace Mirrix.Engine;

/// <summary>A given time zone, whatever the machine's: tests pin one to get the same clock text everywhere.</summary>
public sealed class FixedTimeZone : ITimeZone
{
    private readonly TimeZoneInfo zone;

    public FixedTimeZone(TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        this.zone = zone;
    }

    public DateTime ToLocal(DateTime utc) => Convert(utc, zone);

    /// <summary>An unspecified kind counts as UTC (times from the wire carry none); a local one is taken back to UTC first.</summary>
    internal static DateTime Convert(DateTime utc, TimeZoneInfo zone)
    {
        DateTime universal = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(universal, zone);
    }
}
