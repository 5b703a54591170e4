namespace Mirrix.Engine;

/// <summary>The machine's time zone.</summary>
public sealed class SystemTimeZone : ITimeZone
{
    public DateTime ToLocal(DateTime utc) => FixedTimeZone.Convert(utc, TimeZoneInfo.Local);
}
