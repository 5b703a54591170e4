/*
 * Checks that an effect sound plays on through what follows it: a scene change for the back
 * button, another card's turn for the found-pair chime. Both tests load the clip from the
 * resources so they can ask whether it is still sounding, not only whether it was started.
 */
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

public sealed class EffectSoundTests
{
    [Fact]
    public void The_back_buttons_sound_is_still_heard_after_the_grid_has_loaded()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu().PlaySet(0);
        var button = world.Runtime.Resources.LoadAudioClip("AudioClips/Mirrix/Effects/button")!;

        world.Host.Click("ButtonBack");
        world.Host.RunUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Menu", 10, "the grid loads");

        Assert.Contains("button", world.SoundNames());
        Assert.True(world.Host.Sounds.IsSounding(button));
        // The clip is 0.2 seconds long, so it must also fall silent by itself.
        world.Host.RunUntil(() => !world.Host.Sounds.IsSounding(button), 60, "the button sound ends");
    }

    [Fact]
    public void The_found_pair_chime_is_not_cut_by_the_next_cards_turn()
    {
        using var world = GameWorld.Create([33, 33]).StartAtMenu();
        Director.difficulty = 2;
        world.PlaySet(0);
        var chime = world.Runtime.Resources.LoadAudioClip("AudioClips/Mirrix/Effects/cardFinded")!;
        var left = world.CardsOf(Side.Left);
        world.Press(left[0]);
        world.Press(world.Partner(left[0]));
        world.Host.RunUntil(() => world.SoundNames().Contains("cardFinded"), 60, "the chime");

        world.Press(left[1]);

        // The new turn must have started, or the chime would have had nothing to survive.
        Assert.Equal("cardTurn", world.SoundNames()[^1]);
        Assert.True(world.Host.Sounds.IsSounding(chime));
    }
}
