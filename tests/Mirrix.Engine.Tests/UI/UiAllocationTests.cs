/*
 * Guards against garbage made by idle user-interface frames: it builds a canvas with a button,
 * image, label and password field beside a world sprite, brings it to a hovered and focused state,
 * then compares the thread's allocated bytes before and after 300 frames. The asserts after that
 * prove the state was really reached.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

public sealed class UiAllocationTests
{
    [Fact]
    public void Steady_frames_with_a_hovered_button_and_a_focused_field_allocate_nothing()
    {
        var clicks = 0;
        using var host = UiScenes.Host((s, canvas) =>
        {
            var camera = s.Root("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
            var card = s.Root("card");
            card.AddComponent<SpriteRenderer>().Sprite = new Sprite("card", 200, 200);
            card.AddComponent<BoxCollider>();

            canvas.AddButton("ok", new Vector2(-300, 0), new Vector2(200, 100)).Clicked += () => clicks++;
            canvas.Element("picture", new Vector2(300, 200), new Vector2(100, 100)).AddComponent<Image>().Sprite = new Sprite("logo", 100, 100);
            canvas.Element("label", new Vector2(0, 300), new Vector2(400, 50)).AddComponent<Text>().Value = "Pexeso";
            var field = canvas.AddInputField("nick", new Vector2(0, -200), new Vector2(300, 40));
            field.IsPassword = true;
        });
        // The centre of the field, at 360 - 200 = 160; the click focuses it for the typing.
        host.Click(new Vector2(640, 160));
        host.Step(2);
        host.Type("Bětka");
        host.Step();
        host.MovePointer(new Vector2(340, 360));
        // Lets one-time allocations and transitions finish before the count starts.
        host.Step(120);

        // Counts this thread alone, so the frames must run on the caller's thread to be measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(host.Runtime.FindObject("nick")!.GetComponent<InputField>()!.IsFocused);
        Assert.Equal("*****", host.DrawnBy("nick Text").Text);
        Assert.Equal(new Color(0.96f, 0.96f, 0.96f, 1f), host.DrawnBy("ok").Color);
        Assert.Equal(0, clicks);
    }
}
