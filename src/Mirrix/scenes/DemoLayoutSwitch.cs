using GameInputController;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>The controller demo's switch: steps the stick through its four layouts and shows the one in use.</summary>
public sealed class DemoLayoutSwitch : Component
{
    private static readonly Handle[] Layouts = [Handle.Cross, Handle.Rosette, Handle.Horizontal, Handle.Vertical];
    private static readonly string[] Names = ["controller.cross", "controller.rosette", "controller.horizontal", "controller.vertical"];

    public TouchController? stick;
    public Text? label;

    private int current;

    public void Next()
    {
        current = (current + 1) % Layouts.Length;
        stick!.handle = Layouts[current];
        LocalizedText.Bind(label!, Names[current]);
    }

    protected override void OnCreate() => LocalizedText.Bind(label!, Names[current]);
}
