/*
 * Exercises saving, loading and resetting the player's credentials against two in-memory stores,
 * one plain and one protected. The constructor starts a one-scene headless host around both
 * stores. LocalStorage is called statically and takes no host, so every test that saves or loads
 * depends on that start having happened. The tests then look into the stores directly to see where
 * the user and the password ended up.
 */
using Mirrix.Engine;
using Vantorel.Data;
using Vantorel.Network.Data;

namespace Mirrix.Tests.Shell;

public sealed class LocalStorageTests : IDisposable
{
    private readonly MemoryPreferenceStore preferences = new();
    private readonly MemorySecretStore secrets = new();
    private readonly HeadlessHost host;

    public LocalStorageTests()
    {
        host = new HeadlessHost([new SceneDefinition("A", _ => { })], new HeadlessOptions { Preferences = preferences, Secrets = secrets });
        host.Start();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Credentials_round_trip_with_the_password_only_in_the_protected_store()
    {
        // Seeds a stale plain password, so the last assertion shows that saving removes the old
        // key and does not merely avoid writing it.
        preferences.SetString("password", "old-plain");
        LocalStorage.SaveCredentials(new Credentials { user = "Ema", password = "kůň-123" });

        var loaded = LocalStorage.LoadCredentials();

        Assert.Equal(("Ema", "kůň-123"), (loaded.user, loaded.password));
        Assert.Equal("Ema", preferences.GetString("user"));
        Assert.Equal("kůň-123", secrets.Get("password"));
        Assert.False(preferences.HasKey("password"));
    }

    [Fact]
    public void A_password_left_in_the_plain_store_is_moved_to_the_protected_store_on_load()
    {
        preferences.SetString("user", "Ema");
        preferences.SetString("password", "plain-pw");

        var loaded = LocalStorage.LoadCredentials();

        Assert.True(loaded.Validate());
        Assert.Equal("plain-pw", loaded.password);
        Assert.Equal("plain-pw", secrets.Get("password"));
        Assert.Null(preferences.GetString("password"));
    }

    [Fact]
    public void After_a_reset_the_loaded_credentials_are_not_valid()
    {
        LocalStorage.SaveCredentials(new Credentials { user = "Ema", password = "pw" });

        LocalStorage.ResetCredentials();
        var loaded = LocalStorage.LoadCredentials();

        Assert.False(loaded.Validate());
        // After a reset both fields load as empty strings, not null, while the entry in the
        // protected store is gone altogether.
        Assert.Equal(("", ""), (loaded.user, loaded.password));
        Assert.Null(secrets.Get("password"));
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("Ema", "", false)]
    [InlineData("", "pw", false)]
    [InlineData("Ema", "pw", true)]
    public void Validate_needs_both_nickname_and_password(string user, string password, bool valid) =>
        Assert.Equal(valid, new Credentials { user = user, password = password }.Validate());
}
