/*
 * Chooses an Animator state from the scene and the device, and ends by activating the
 * GameController and destroying its own object. PlayScene does that at once when the scene is
 * Disabled; otherwise HowToFinished must be called when the animation ends.
 */
using Mirrix.Engine;

namespace GameInputController;

/// <summary>Plays the how-to animation that fits the game's world and the device, then switches the controller on.</summary>
public sealed class HowTo : Component
{
    public Scene scene = Scene.Disabled;

    public enum Scene
    {
        Disabled = 0,
        Overland = 1,
        Water = 2,
    }

    public void PlayScene(bool mobile)
    {
        if (scene == Scene.Disabled)
        {
            HowToFinished();
            return;
        }

        var state = (scene, mobile) switch
        {
            (Scene.Overland, true) => "TouchOverland",
            (Scene.Overland, false) => "KeyboardOverland",
            (Scene.Water, true) => "TouchWater",
            _ => "KeyboardWater",
        };
        GetComponent<Animator>()!.Play(state);
    }

    public void HowToFinished()
    {
        // Without a controller the how-to still removes itself.
        var controller = Runtime.FindFirstOfType<GameController>();
        if (controller != null)
        {
            controller.active = true;
        }

        GameObject.Destroy();
    }
}
