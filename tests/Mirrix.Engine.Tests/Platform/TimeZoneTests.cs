namespace Mirrix.Engine.Tests.Platform;

public sealed class TimeZoneTests
{
    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    public void FixedZoneShowsTheSameInstantWhateverTheKind(DateTimeKind kind)
    {
        var utc = new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        DateTime given = kind switch
        {
            DateTimeKind.Local => utc.ToLocalTime(),
            _ => DateTime.SpecifyKind(utc, kind),
        };
        var zone = new FixedTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2"));

        Assert.Equal(new DateTime(2024, 3, 1, 12, 0, 0), zone.ToLocal(given));
    }
}
