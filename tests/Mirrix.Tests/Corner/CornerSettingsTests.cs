/*
 * Tests the parents' corner page through real presses on its controls. CornerRun starts a headless
 * run on a preference store, and a second CornerRun on the same store stands for a restart, so the
 * tests can tell a setting that was saved from one that merely changed. Results are read in three
 * places: PlayPreferences, through Read for the table-driven test; the text on the page; and the
 * effect itself, such as the window, the music source or the record of played sounds.
 */
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Corner;

public sealed class CornerSettingsTests
{
    /// <summary>A press on a control from the defaults, the setting it changes, what it reads then, and what the page shows for it.</summary>
    public static TheoryData<string, string, string, string, string> Presses => new()
    {
        { "CornerMusicMinus", PlayPreferences.MusicVolumeKey, "0.9", "CornerMusicValue", "90 %" },
        { "CornerEffectsMinus", PlayPreferences.EffectsVolumeKey, "0.9", "CornerEffectsValue", "90 %" },
        { "CornerVoiceMinus", PlayPreferences.VoiceVolumeKey, "0.9", "CornerVoiceValue", "90 %" },
        { "CornerSpokenNames", PlayPreferences.SpokenNamesKey, "False", "CornerSpokenNamesState", "Vypnuto" },
        { "CornerPeekPlus", PlayPreferences.PeekSecondsKey, "1", "CornerPeekValue", "1 s" },
        { "CornerMismatchPlus", PlayPreferences.MismatchLookSecondsKey, "1", "CornerMismatchValue", "1 s" },
        { "CornerAdaptive", PlayPreferences.AdaptiveDifficultyKey, "True", "CornerAdaptiveState", "Zapnuto" },
        { "CornerScanning", PlayPreferences.SwitchScanningKey, "True", "CornerScanningState", "Zapnuto" },
        { "CornerScanPacePlus", PlayPreferences.ScanPaceSecondsKey, "2", "CornerScanPaceValue", "2 s" },
        { "CornerScanPaceMinus", PlayPreferences.ScanPaceSecondsKey, "1", "CornerScanPaceValue", "1 s" },
        { "CornerFullscreen", PlayPreferences.FullscreenKey, "True", "CornerFullscreenState", "Zapnuto" },
        { "CornerEnglish", PlayPreferences.LanguageKey, "en", "CornerTitle", "Parents' corner" },
    };

    /// <summary>
    /// Each row starts from the defaults in a fresh store: one press on CornerMusicMinus takes the
    /// volume from 1 to 0.9, the preference then reads 0.9 and the page 90 %.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_changes_its_setting_at_once_and_a_restart_still_has_it(string control, string key, string expected, string shown, string text)
    {
        var store = new MemoryPreferenceStore();
        // The block disposes the first run before the second opens the same store.
        using (var run = new CornerRun(store).Start(CornerScene.Name))
        {
            var changed = new List<string>();
            run.Preferences.Changed += changed.Add;

            run.Press(control);

            // The list must hold exactly one key, so a press that changed a second setting or
            // reported twice would fail.
            Assert.Equal([key], changed);
            Assert.Equal(expected, Read(run.Preferences, key));
            Assert.Equal(text, run.TextOf(shown));
        }

        // Nothing is pressed in this run, so what it reads came from the store.
        using var again = new CornerRun(store).Start(CornerScene.Name);
        Assert.Equal(expected, Read(again.Preferences, key));
        Assert.Equal(text, again.TextOf(shown));
    }

    [Fact]
    public void The_fullscreen_switch_turns_the_window_at_once()
    {
        using var run = new CornerRun().Start(CornerScene.Name);

        run.Press("CornerFullscreen");
        Assert.True(run.Host.Window.Fullscreen);
        run.Press("CornerFullscreen");
        Assert.False(run.Host.Window.Fullscreen);
    }

    /// <summary>
    /// The volume is not simply the fraction along the track: 0.5 gives 50 %, but 0.12 gives 0 %
    /// and 0.7 gives 80 %.
    /// </summary>
    [Theory]
    [InlineData(0.12f, "0 %")]
    [InlineData(0.5f, "50 %")]
    [InlineData(0.7f, "80 %")]
    public void A_press_on_the_track_picks_the_step_under_the_pointer(float along, string shown)
    {
        using var run = new CornerRun().Start(CornerScene.Name);
        var track = UiLayout.ScreenRectOf(run.Object("CornerMusicTrack"))!.Value;

        // The point is worked out from the laid-out rectangle, so the test holds wherever the page
        // puts the track.
        run.Host.Click(new System.Numerics.Vector2(track.X + (along * track.Width), track.Center.Y));
        run.Host.Step(2);

        Assert.Equal(shown, run.TextOf("CornerMusicValue"));
    }

    [Fact]
    public void Steps_stop_at_the_ends_of_their_range()
    {
        using var run = new CornerRun().Start(CornerScene.Name);
        // Eight presses are enough to reach the top of the peek time; the mismatch time already
        // starts at its lowest, 0.5, and has to stay there.
        for (var i = 0; i < 8; i++)
        {
            run.Press("CornerPeekPlus");
            run.Press("CornerMismatchMinus");
        }

        Assert.Equal((5f, 0.5f), (run.Preferences.PeekSeconds, run.Preferences.MismatchLookSeconds));
        // Czech is the language at the start, so the page writes a decimal comma where the English
        // page has a point.
        Assert.Equal(("5 s", "0,5 s"), (run.TextOf("CornerPeekValue"), run.TextOf("CornerMismatchValue")));
    }

    [Fact]
    public void The_music_volume_follows_the_slider_while_it_plays_and_after_a_restart()
    {
        var store = new MemoryPreferenceStore();
        using (var run = new CornerRun(store).StartBoard())
        {
            // At full slider the source plays at Level itself; the setting multiplies it, so seven
            // steps of 0.1 down leave 0.3 of Level.
            Assert.Equal(MusicPlayer.Level, run.MusicVolumeNow);
            run.GoTo(CornerScene.Name);
            for (var i = 0; i < 7; i++)
            {
                run.Press("CornerMusicMinus");
            }

            Assert.Equal(MusicPlayer.Level * 0.3f, run.MusicVolumeNow, 1e-5f);
        }

        // The restarted run must begin its music at the saved volume, so the record of played
        // sounds is read and not the source's present volume.
        using var again = new CornerRun(store).StartBoard();
        var music = Assert.Single(again.Host.Sounds.Played, p => p.Clip.Name == CornerRun.Music);
        Assert.Equal(MusicPlayer.Level * 0.3f, music.Volume, 1e-5f);
    }

    [Fact]
    public void The_effects_volume_sets_the_cards_sounds_and_the_button_clicks()
    {
        var store = new MemoryPreferenceStore();
        using (var corner = new CornerRun(store).Start(CornerScene.Name))
        {
            for (var i = 0; i < 6; i++)
            {
                corner.Press("CornerEffectsMinus");
            }

            // The click sound of the sixth press must already carry the volume that press set, 1 -
            // 6 * 0.1 = 0.4.
            Assert.Equal(0.4f, corner.Host.Sounds.Played.Last(p => p.Clip.Name == "button").Volume, 1e-5f);
        }

        using var run = new CornerRun(store).StartBoard();
        run.Host.RunUntil(() => Cards.Instance!.blockLeft!.GetComponentInChildren<Card>()!.IsInteractive, 120, "a pressable card");
        // Clearing the record leaves just the card's turn and the button's click to compare.
        run.Host.Sounds.ClearRecord();
        run.Host.ClickWorld(Cards.Instance!.blockLeft!.GetComponentInChildren<Card>()!.Transform.Position);
        run.Host.Step(2);
        run.Press("next");

        Assert.Equal(["cardTurn", "button"], run.Host.Sounds.Played.Select(p => p.Clip.Name));
        Assert.All(run.Host.Sounds.Played, p => Assert.Equal(0.4f, p.Volume, 1e-5f));
    }

    [Fact]
    public void Switching_the_language_turns_every_text_of_the_page_at_once()
    {
        using var run = new CornerRun().Start(CornerScene.Name);
        run.Press("CornerEnglish");
        // The reset dialog is opened so that its texts are active too; hidden texts are left out
        // of the comparison below.
        run.Press("CornerReset");

        var texts = run.All<CornerText>().Where(t => t.GameObject.ActiveInHierarchy).ToList();
        Assert.Contains(texts, t => t.key == "corner.resetQuestion");
        Assert.All(texts, t => Assert.Equal(global::Mirrix.Texts.Get(PlayPreferences.English, t.key), t.GetComponent<Text>()!.Value));
        Assert.Equal("Off", run.TextOf("CornerAdaptiveState"));
        Assert.Equal("0.5 s", run.TextOf("CornerMismatchValue"));
    }

    [Fact]
    public void Forgetting_the_progress_asks_first_and_only_yes_asks_for_it()
    {
        using var run = new CornerRun().Start(CornerScene.Name);
        var requests = 0;
        run.Preferences.ProgressResetRequested += () => requests++;

        run.Press("CornerReset");
        Assert.True(run.Object("CornerResetDialog").ActiveInHierarchy);
        run.Press("CornerResetNo");
        Assert.False(run.Object("CornerResetDialog").ActiveInHierarchy);
        Assert.Equal(0, requests);

        run.Press("CornerReset");
        run.Press("CornerResetYes");
        // The count spans both rounds: No added nothing and Yes added one.
        Assert.Equal(1, requests);
        Assert.False(run.Object("CornerResetDialog").ActiveInHierarchy);
        Assert.Equal(global::Mirrix.Texts.Get(PlayPreferences.Czech, "corner.resetDone"), run.TextOf("CornerStatus"));
    }

    [Fact]
    public void Quit_ends_the_program_and_back_goes_home()
    {
        using var run = new CornerRun().Start(CornerScene.Name);

        run.Press("CornerBack");
        Assert.Equal("Home", run.Scene);
        // Back must not be taken for quitting, so the flag is checked before the quit button is
        // pressed.
        Assert.False(run.Host.Window.QuitRequested);

        run.GoTo(CornerScene.Name);
        run.Press("CornerQuit");
        Assert.True(run.Host.Window.QuitRequested);
    }

    /// <summary>
    /// Gives a setting as text so that one theory can compare numbers, switches and the language.
    /// The last arm takes whatever key is not listed, so a new setting in Presses needs its own arm
    /// or it would read as the language.
    /// </summary>
    private static string Read(PlayPreferences p, string key) => key switch
    {
        PlayPreferences.MusicVolumeKey => F(p.MusicVolume),
        PlayPreferences.EffectsVolumeKey => F(p.EffectsVolume),
        PlayPreferences.VoiceVolumeKey => F(p.VoiceVolume),
        PlayPreferences.SpokenNamesKey => p.SpokenNames.ToString(),
        PlayPreferences.PeekSecondsKey => F(p.PeekSeconds),
        PlayPreferences.MismatchLookSecondsKey => F(p.MismatchLookSeconds),
        PlayPreferences.AdaptiveDifficultyKey => p.AdaptiveDifficulty.ToString(),
        PlayPreferences.SwitchScanningKey => p.SwitchScanning.ToString(),
        PlayPreferences.ScanPaceSecondsKey => F(p.ScanPaceSeconds),
        PlayPreferences.FullscreenKey => p.Fullscreen.ToString(),
        _ => p.Language,
    };

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.9 reads the same on a machine set to
    /// Czech.
    /// </summary>
    private static string F(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
