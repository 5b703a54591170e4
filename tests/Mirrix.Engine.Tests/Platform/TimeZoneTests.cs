/*
 * Checks that a zone two hours ahead of UTC turns 10:00 UTC into 12:00, whichever DateTimeKind the
 * value carries.
 */
namespace Mirrix.Engine.Tests.Platform;

public sealed class TimeZoneTests
{
    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    public void Fixed_zone_shows_the_same_instant_whatever_the_kind(DateTimeKind kind)
    {
        var utc = new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        // Only the local case converts, since relabelling would move the instant; an Unspecified
        // 10:00 is thus expected to be read as UTC.
        DateTime given = kind switch
        {
            DateTimeKind.Local => utc.ToLocalTime(),
            _ => DateTime.SpecifyKind(utc, kind),
        };
        var zone = new FixedTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2"));

        Assert.Equal(new DateTime(2024, 3, 1, 12, 0, 0), zone.ToLocal(given));
    }
}
