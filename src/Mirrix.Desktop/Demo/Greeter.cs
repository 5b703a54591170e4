using Mirrix.Engine;

namespace Mirrix.Desktop.Demo;

/// <summary>On a click of the button: a pop, and a greeting with the name typed into the field.</summary>
internal sealed class Greeter : Component
{
    private Button? button;
    private InputField? field;
    private Text? status;
    private AudioSource? sound;

    public void Connect(Button playButton, InputField nameField, Text statusText, AudioSource pop)
    {
        button = playButton;
        field = nameField;
        status = statusText;
        sound = pop;
        button.Clicked += Greet;
    }

    protected override void OnDestroyed()
    {
        if (button != null)
        {
            button.Clicked -= Greet;
        }
    }

    private void Greet()
    {
        sound?.Play();
        if (status != null)
        {
            var name = field?.Text.Trim() ?? string.Empty;
            status.Value = name.Length == 0 ? "Ahoj!" : $"Ahoj, {name}!";
        }
    }
}
