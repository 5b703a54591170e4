/*
 * Builds BackendSettings from in-memory configuration and checks both outcomes: well-formed values
 * arrive in the matching properties, and a malformed or out-of-range one throws an error that
 * names its key. Both tests go through the Configuration helper, which adds the section prefix to
 * the bare setting names.
 */
using Microsoft.Extensions.Configuration;
using Mirrix.Backend.Hosting;

namespace Mirrix.Backend.Tests;

/// <summary>Every setting is read from the configuration, and one that is wrong names itself before anything starts.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void Every_setting_is_taken_from_the_configuration()
    {
        // Durations use the TimeSpan text form, in which a leading number and a dot are days:
        // 7.00:00:00 is seven days, 00:05:00 five minutes.
        var settings = BackendSettings.FromConfiguration(Configuration(
            ("DataFolder", "/srv/mirrix"),
            ("TokenLifetime", "06:00:00"),
            ("TokenIdleTimeout", "00:30:00"),
            ("MaxRequestBodyBytes", "32768"),
            ("RegistrationsPerAddressPerHour", "50"),
            ("RankingSize", "5"),
            ("LoginFailuresPerNickname", "3"),
            ("LoginFailuresPerAddress", "40"),
            ("LoginWindow", "00:05:00"),
            ("TrustedAddressLifetime", "7.00:00:00"),
            ("NewTokensPerAddress", "5000"),
            ("LiveTokensPerApplication", "2000"),
            ("ConcurrentPasswordHashes", "2"),
            ("KeepAliveTimeout", "00:00:10"),
            ("MaxConnectionsPerAddress", "50")));

        Assert.Equal(
            ("/srv/mirrix", TimeSpan.FromHours(6), TimeSpan.FromMinutes(30), 32768L, 50, 5),
            (settings.DataFolder, settings.TokenLifetime, settings.TokenIdleTimeout, settings.MaxRequestBodyBytes, settings.RegistrationsPerAddressPerHour, settings.RankingSize));
        // The login settings are gathered into one LoginLimits, so three counts and windows plus
        // the trusted lifetime are compared as a whole.
        Assert.Equal(new LoginLimits(3, 40, TimeSpan.FromMinutes(5)) { TrustedAddressLifetime = TimeSpan.FromDays(7) }, settings.LoginLimits);
        Assert.Equal((5000, 2000, 2), (settings.AbuseLimits.NewTokensPerAddress, settings.AbuseLimits.LiveTokensPerApplication, settings.AbuseLimits.ConcurrentPasswordHashes));
        Assert.Equal((TimeSpan.FromSeconds(10), 50), (settings.KeepAliveTimeout, settings.MaxConnectionsPerAddress));
    }

    /// <summary>
    /// Two kinds of wrong value: text that does not parse, such as 12h or ten, and text that parses
    /// but is out of range, such as a negative lifetime, a zero size or a 12-byte body limit.
    /// </summary>
    [Theory]
    [InlineData("TokenLifetime", "12h")]
    [InlineData("TokenLifetime", "-01:00:00")]
    [InlineData("RankingSize", "ten")]
    [InlineData("RankingSize", "0")]
    [InlineData("LoginFailuresPerNickname", "-1")]
    [InlineData("MaxRequestBodyBytes", "12")]
    [InlineData("KeepAliveTimeout", "00:00:00")]
    public void A_wrong_value_names_its_setting(string name, string value)
    {
        // Only the wrong setting is supplied, so the settings left out must not raise an error of
        // their own first.
        var wrong = Assert.Throws<InvalidOperationException>(() => BackendSettings.FromConfiguration(Configuration((name, value))));

        Assert.Contains("Backend:" + name, wrong.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keys get the section prefix here, so RankingSize is stored as Backend:RankingSize, the same
    /// full key the error message must contain.
    /// </summary>
    private static IConfiguration Configuration(params (string Name, string Value)[] values) =>
        new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>("Backend:" + v.Name, v.Value)))
            .Build();
}
