/*
 * Checks that the player's preferences have fixed defaults, survive a restart and tolerate bad
 * stored text. The tests start a headless host and take its preferences from the runtime. A
 * MemoryPreferenceStore handed to the host stands for the device, so a second host on the same
 * store acts as the next start of the game.
 */
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Preferences;

public sealed class PlayPreferencesTests
{
    [Fact]
    public void Defaults_leave_the_game_as_it_plays_without_a_parent()
    {
        using var host = new HeadlessHost([], new HeadlessOptions());
        var preferences = PlayPreferences.Of(host.Runtime);

        Assert.Equal((1f, 1f, 1f), (preferences.MusicVolume, preferences.EffectsVolume, preferences.VoiceVolume));
        Assert.True(preferences.SpokenNames);
        Assert.Equal((0f, 0.5f), (preferences.PeekSeconds, preferences.MismatchLookSeconds));
        Assert.False(preferences.AdaptiveDifficulty || preferences.SwitchScanning || preferences.Fullscreen);
        Assert.Equal(PlayPreferences.Czech, preferences.Language);
    }

    [Fact]
    public void A_change_is_stored_announced_once_and_read_back_by_a_new_run_on_the_same_store()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost([], new HeadlessOptions { Preferences = store }))
        {
            var preferences = PlayPreferences.Of(host.Runtime);
            var changes = new List<string>();
            preferences.Changed += changes.Add;

            preferences.MusicVolume = 0.25f;
            // Assigning the value already held must not raise Changed, which is why the list below
            // has one music entry for two assignments.
            preferences.MusicVolume = 0.25f;
            preferences.Language = PlayPreferences.English;

            Assert.Equal([PlayPreferences.MusicVolumeKey, PlayPreferences.LanguageKey], changes);
        }

        // The first host is disposed by now, so these values can come only from the store.
        using var again = new HeadlessHost([], new HeadlessOptions { Preferences = store });
        Assert.Equal(0.25f, PlayPreferences.Of(again.Runtime).MusicVolume);
        Assert.Equal(PlayPreferences.English, PlayPreferences.Of(again.Runtime).Language);
    }

    /// <summary>
    /// "9" is cut to the upper bound 3, and "-1" to 0. "NaN" and "loud" give the defaults 0.5 and
    /// 1. "2,5" with a decimal comma is not read as 2.5 but as the default 0.
    /// </summary>
    [Theory]
    [InlineData(PlayPreferences.MismatchLookSecondsKey, "9", 3f)]
    [InlineData(PlayPreferences.MismatchLookSecondsKey, "0", 0.5f)]
    [InlineData(PlayPreferences.MismatchLookSecondsKey, "NaN", 0.5f)]
    [InlineData(PlayPreferences.MusicVolumeKey, "-1", 0f)]
    [InlineData(PlayPreferences.MusicVolumeKey, "loud", 1f)]
    [InlineData(PlayPreferences.PeekSecondsKey, "2,5", 0f)]
    public void Stored_values_out_of_range_or_unreadable_are_clamped_or_read_as_the_default(string key, string stored, float expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(key, stored);
        using var host = new HeadlessHost([], new HeadlessOptions { Preferences = store });
        var preferences = PlayPreferences.Of(host.Runtime);

        // Keys without an arm of their own fall through to PeekSeconds, so a row for another
        // preference needs a new arm here.
        var value = key switch
        {
            PlayPreferences.MismatchLookSecondsKey => preferences.MismatchLookSeconds,
            PlayPreferences.MusicVolumeKey => preferences.MusicVolume,
            _ => preferences.PeekSeconds,
        };

        Assert.Equal(expected, value);
    }
}
