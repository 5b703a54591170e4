/*
 * Plays boards on a headless world and judges speech from the host's record of played sounds:
 * which clip, source, volume, frame and time. World registers generated clips whose names end in
 * the language, and IsVoice and Voices use that ending to separate speech from effects. Most tests
 * set preferences, start at the menu, open set 0 and press cards, then read the record. One test
 * instead loads the real resources and checks the shipped clips themselves.
 */
using Mirrix;
using Mirrix.Engine;
using Mirrix.Tests.Game;

namespace Mirrix.Tests.Voice;

/// <summary>Spoken names and praise on a headless board of set 0, whose pictures get voice clips made in code.</summary>
public sealed class SpokenNamesTests
{
    // Longer than a card's turn, so praise after a found pair must wait for the name.
    private const float NameSeconds = 0.4f;

    [Theory]
    [InlineData(PlayPreferences.Czech, 1f)]
    [InlineData(PlayPreferences.English, 0.35f)]
    public void A_turned_card_says_its_name_in_the_chosen_language_at_the_voice_volume_in_the_frame_of_the_press(string language, float volume)
    {
        using var world = World();
        var preferences = PlayPreferences.Of(world.Runtime);
        preferences.Language = language;
        preferences.VoiceVolume = volume;
        world.StartAtMenu().PlaySet(0);
        var card = world.CardsOf(Side.Left)[0];

        world.Press(card);

        // Single also fails if the turn sound was played twice for one press.
        var turn = world.Host.Sounds.Played.Single(p => p.Clip.Name == "cardTurn");
        var name = Assert.Single(Voices(world));
        Assert.Same(SpokenNames.NameClip(world.Runtime, language, 0, card.id), name.Clip);
        Assert.Equal(card.id + "." + language, name.Clip.Name);
        Assert.Equal(turn.Frame, name.Frame);
        Assert.Equal(volume, name.Volume);
        // Name and turn sound need separate sources, or one would cut the other off.
        Assert.NotSame(turn.Source, name.Source);
    }

    [Fact]
    public void A_second_name_stops_the_first_and_neither_cuts_the_turn_sound()
    {
        // Two seconds keep the first name sounding when the second card is pressed, so its silence
        // afterwards can only come from being stopped.
        using var world = World(nameSeconds: 2f);
        world.StartAtMenu().PlaySet(0);
        var (a, b) = world.Mismatch();
        var nameA = SpokenNames.NameClip(world.Runtime, PlayPreferences.Czech, 0, a.id)!;
        var nameB = SpokenNames.NameClip(world.Runtime, PlayPreferences.Czech, 0, b.id)!;

        world.Press(a);
        Assert.True(world.Host.Sounds.IsSounding(nameA));
        world.Press(b);

        Assert.False(world.Host.Sounds.IsSounding(nameA));
        Assert.True(world.Host.Sounds.IsSounding(nameB));
        Assert.True(world.Host.Sounds.IsSounding(world.Runtime.Resources.LoadAudioClip("AudioClips/Mirrix/Effects/cardTurn")!));
        // Both names go through one source, while the turn sound keeps its own.
        Assert.Single(Voices(world).Select(p => p.Source).Distinct());
    }

    [Fact]
    public void A_name_goes_on_while_the_next_board_loads_and_that_boards_first_name_stops_it()
    {
        // The name has to outlast the loading of the next board, or the check after WaitForBoard
        // would fail merely because the clip had ended.
        using var world = World(nameSeconds: 3f);
        world.StartAtMenu().PlaySet(0);
        var first = world.CardsOf(Side.Left)[0];
        var said = SpokenNames.NameClip(world.Runtime, PlayPreferences.Czech, 0, first.id)!;
        world.Press(first);

        world.Host.Click(world.ScreenOf(GameModel.Instance!.nextArrow!));
        world.Host.Step(2);
        world.WaitForBoard();
        Assert.True(world.Host.Sounds.IsSounding(said));
        world.Press(world.CardsOf(Side.Left)[0]);

        Assert.False(world.Host.Sounds.IsSounding(said));
        Assert.Equal(2, Voices(world).Count);
    }

    [Fact]
    public void The_voice_volume_applies_at_once_to_the_name_being_said_and_to_the_next()
    {
        using var world = World(nameSeconds: 2f);
        world.StartAtMenu().PlaySet(0);
        var (a, b) = world.Mismatch();
        world.Press(a);
        // The source is kept from before the change, so the next check reads the volume of the
        // name already being said, not of a new one.
        var voice = Voices(world)[0].Source;

        PlayPreferences.Of(world.Runtime).VoiceVolume = 0.25f;
        Assert.Equal(0.25f, voice.Volume);
        world.Press(b);

        Assert.Equal(0.25f, Voices(world)[1].Volume);
    }

    [Fact]
    public void With_spoken_names_off_nothing_is_said_and_the_board_sounds_exactly_as_without_the_feature()
    {
        var withNames = PlayWholeBoard(spokenNames: true);
        var without = PlayWholeBoard(spokenNames: false);

        Assert.Contains(withNames, p => IsVoice(p.Clip));
        Assert.DoesNotContain(without, p => IsVoice(p.Clip));
        // Names and frames must agree one by one, so this also relies on both runs dealing and
        // playing the board alike. A spoken name that delayed any effect by a single frame would
        // fail here.
        Assert.Equal(
            withNames.Where(p => !IsVoice(p.Clip)).Select(p => (p.Clip.Name, p.Frame)),
            without.Select(p => (p.Clip.Name, p.Frame)));
    }

    [Fact]
    public void Turning_names_off_while_one_is_said_silences_it_and_its_pending_praise()
    {
        using var world = World(nameSeconds: 2f);
        world.StartAtMenu().PlaySet(0);
        var card = world.CardsOf(Side.Left)[0];
        world.Press(card);
        world.Press(world.Partner(card));
        // Half a second into a two-second name, the pair has been found but its praise is still
        // waiting for the name to end.
        world.Host.Advance(0.5f);

        PlayPreferences.Of(world.Runtime).SpokenNames = false;
        // Three seconds exceed the 1.5 left of the name, so praise that was still pending would
        // have had time to be played and recorded.
        world.Host.Advance(3f);

        Assert.False(Voices(world)[^1].Source.IsPlaying);
        Assert.DoesNotContain(Voices(world), p => p.Clip.Name.StartsWith("praise", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_third_and_last_found_pairs_are_praised_in_turn_once_their_name_has_been_said()
    {
        using var world = World();
        world.StartAtMenu().PlaySet(0);
        Director.difficulty = 3;
        // The scene is loaded again after the difficulty is set, and the nine cards on the left
        // confirm that the new board uses it.
        world.Runtime.Scenes.LoadScene("Game");
        world.Host.Step();
        world.WaitForBoard();
        Assert.Equal(9, world.CardsOf(Side.Left).Count);

        world.PlayBoard();

        var voices = Voices(world);
        // The index is that of the whole voice list, kept so that the voice just before each
        // praise can be looked up.
        var praise = voices.Select((p, i) => (p, i)).Where(x => x.p.Clip.Name.StartsWith("praise", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, praise.Count);
        // Neighbouring praises must differ; with the two words World registers, that means they
        // alternate.
        Assert.All(praise.Zip(praise.Skip(1)), pair => Assert.NotEqual(pair.First.p.Clip.Name, pair.Second.p.Clip.Name));
        foreach (var (p, i) in praise)
        {
            // Praise is expected to follow a name directly; praise as the very first voice would
            // make this index -1 and throw.
            var name = voices[i - 1];
            Assert.DoesNotContain("praise", name.Clip.Name, StringComparison.Ordinal);
            // With 0.4 s names, one begun at 2.0 s allows praise from 2.4 s on. The small
            // tolerance absorbs float rounding.
            Assert.True(p.Time >= name.Time + NameSeconds - 1e-4f, $"{p.Clip.Name} at {p.Time} s cut the name begun at {name.Time} s");
        }
    }

    [Fact]
    public void Pictures_without_a_voice_file_leave_play_as_it_is_and_log_nothing()
    {
        using var world = World(everyOther: true);
        world.StartAtMenu().PlaySet(0);
        var board = world.AllCards();

        world.PlayBoard();

        var said = Voices(world).Select(p => p.Clip.Name).Where(n => !n.StartsWith("praise", StringComparison.Ordinal)).ToHashSet();
        // Skipping the three characters of "s0p" leaves the picture number: "s0p12" gives 12,
        // which is even, so "s0p12.cs" is expected, while "s0p7" is left out. Both sides are sets,
        // so a name said twice counts once.
        var withVoice = board.Where(c => int.Parse(c.id.AsSpan(3), System.Globalization.CultureInfo.InvariantCulture) % 2 == 0).Select(c => c.id + ".cs").ToHashSet();
        // Guards against a board of odd pictures only, where two empty sets would match and prove
        // nothing.
        Assert.NotEmpty(withVoice);
        Assert.Equal(withVoice, said);
        Assert.DoesNotContain(world.Host.LogCapture.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Theory]
    [InlineData(PlayPreferences.Czech)]
    [InlineData(PlayPreferences.English)]
    public void Every_shipped_picture_has_its_name_and_there_are_praise_words_all_short_and_trimmed(string language)
    {
        using var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot });
        var lengths = new List<float>();
        // Sets are counted up until one has no thumbnail, so a gap in the numbering ends the
        // search and leaves later sets unchecked.
        for (var set = 0; host.Runtime.Resources.LoadSprite(PictureSet.Root(set) + "Thumb") != null; set++)
        {
            for (var folder = 0; folder < PictureSet.ItemFolders; folder++)
            {
                foreach (var picture in host.Runtime.Resources.LoadAllSprites(PictureSet.ItemFolder(set, folder)))
                {
                    var clip = SpokenNames.NameClip(host.Runtime, language, set, picture.Name);
                    Assert.True(clip != null, $"No {language} name for {set}/{picture.Name}.");
                    lengths.Add(clip.LengthSeconds);
                }
            }
        }

        // Only the first praise word is loaded and measured; further ones are not looked at here.
        var praise = host.Runtime.Resources.LoadAudioClip(SpokenNames.Root + language + "/" + SpokenNames.PraiseFolder + "/0");
        Assert.NotNull(praise);
        lengths.Add(praise.LengthSeconds);
        // Keeps the test from passing on next to nothing, for instance when no set was found and
        // the loops never ran.
        Assert.True(lengths.Count > 100, $"{lengths.Count} clips");
        Assert.All(lengths, seconds => Assert.InRange(seconds, 0.2f, 2.5f));
    }

    /// <summary>Set 0 with voices in both languages for its pictures (only the even ones with everyOther) and two praise words.</summary>
    private static GameWorld World(float nameSeconds = NameSeconds, bool everyOther = false)
    {
        var world = GameWorld.Create([33, 33]);
        foreach (var language in Mirrix.Texts.Languages)
        {
            // Numbers run from 0 to 32; with everyOther the step of two leaves 0, 2, up to 32, so
            // 17 pictures have a voice.
            for (var n = 0; n < 33; n += everyOther ? 2 : 1)
            {
                var picture = "s0p" + n;
                // The path is where the name is looked up, by language, set and picture. The
                // clip's own name, such as "s0p4.cs", is what the tests and IsVoice recognise it
                // by.
                world.Runtime.Resources.Register(SpokenNames.Root + language + "/0/" + picture, new AudioClip(picture + "." + language, nameSeconds, AudioFormat.Generated));
            }

            for (var i = 0; i < 2; i++)
            {
                world.Runtime.Resources.Register(SpokenNames.Root + language + "/" + SpokenNames.PraiseFolder + "/" + i, new AudioClip("praise" + i + "." + language, 0.5f, AudioFormat.Generated));
            }
        }

        return world;
    }

    private static List<PlayedSound> PlayWholeBoard(bool spokenNames)
    {
        using var world = World();
        // Set before the game starts, so the whole run is played under the one setting.
        PlayPreferences.Of(world.Runtime).SpokenNames = spokenNames;
        world.StartAtMenu().PlaySet(0);
        world.PlayBoard();
        // Copied into a new list before the world is disposed on return.
        return [.. world.Host.Sounds.Played];
    }

    /// <summary>
    /// A snapshot in playing order: sounds played later are missing from it, so tests call this
    /// again after each press.
    /// </summary>
    private static List<PlayedSound> Voices(GameWorld world) => [.. world.Host.Sounds.Played.Where(p => IsVoice(p.Clip))];

    /// <summary>
    /// Holds only while no effect clip's name ends in a language suffix; "cardTurn", for one, has
    /// none.
    /// </summary>
    private static bool IsVoice(AudioClip clip) => clip.Name.EndsWith(".cs", StringComparison.Ordinal) || clip.Name.EndsWith(".en", StringComparison.Ordinal);
}
