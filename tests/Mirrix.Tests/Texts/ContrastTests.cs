/*
 * Measures the contrast of texts in frames the menu really draws. The theory drives the menu,
 * against a scripted server, into one of five states. Check then walks the last frame's draw
 * commands, works out the colour beneath each text and compares the ratio with the readable limit.
 * The list it returns lets the test confirm that the texts belonging to the state were among those
 * drawn.
 */
using System.Numerics;
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Mirrix.Tests.SettingsMenu;
using Vantorel.Settings;

namespace Mirrix.Tests.Texts;

/// <summary>
/// Every text the home scene and its login menu draw reads at 4.5:1 or better against what is drawn
/// behind its letters: the camera's colour with every filled rectangle laid over it in drawing order.
/// </summary>
public sealed class ContrastTests : MenuTest
{
    private const string Nick = "Žofka";
    private const string Password = "Heslo-Tajné-77";

    public ContrastTests()
        : base(Password)
    {
    }

    [Theory]
    [InlineData("signed in, menu closed")]
    [InlineData("signed in, menu open")]
    [InlineData("login refused")]
    [InlineData("fields left empty")]
    [InlineData("no browser")]
    public void Every_drawn_text_stands_out_from_what_is_behind_it(string state)
    {
        var server = Own(new ScriptedServer());
        var answers = new TokenScript(server);
        // The two "signed in" states start from stored credentials, the others from none. This
        // also decides whether the nickname or the log-in label is expected below.
        var signedIn = state.StartsWith("signed in", StringComparison.Ordinal);
        var run = Keep(MenuRun.Start(server.Host, stored: signedIn ? (Nick, Password) : null)).WaitIdle();
        // "signed in, menu closed" has no case, because the start alone reaches it.
        switch (state)
        {
            case "signed in, menu open":
                run.Click("MenuButton");
                break;
            case "login refused":
                answers.Set("login=refused");
                run.LogIn(Nick, Password);
                run.WaitIdle();
                break;
            case "fields left empty":
                run.Click("MenuButton");
                run.Click("ButtonLogin");
                break;
            case "no browser":
                run.Host.Browser.Available = false;
                run.Click("MenuButton");
                run.Click("ButtonRegister");
                break;
        }

        run.Host.Step(2);

        var checkedTexts = Check(run.Host);
        // Check asserts only about texts it finds, so a frame without any would pass unnoticed if
        // this were not here.
        Assert.Contains(signedIn ? Nick : Mirrix.Texts.Get(PlayPreferences.Czech, "login.logIn"), checkedTexts);
        if (state is "login refused" or "no browser")
        {
            Assert.Contains(run.Console, checkedTexts);
        }
    }

    /// <summary>Checks every text of the last frame; returns the texts checked.</summary>
    private static List<string> Check(HeadlessHost host)
    {
        var background = host.Runtime.MainCamera!.BackgroundColor;
        var drawn = host.LastFrame.AsSpan();
        var texts = new List<string>();
        for (var i = 0; i < drawn.Length; i++)
        {
            if (drawn[i].Kind != DrawKind.Text)
            {
                continue;
            }

            var point = LettersCentre(host, drawn[i]);
            var behind = background;
            // Only commands before the text lie beneath it. Each fill is blended over the result
            // so far, so with A drawn before B the text stands on B over (A over the background);
            // another order would give another colour wherever a fill is translucent.
            for (var j = 0; j < i; j++)
            {
                if (drawn[j].Kind == DrawKind.Fill && drawn[j].Rect.Contains(point))
                {
                    behind = Contrast.Over(drawn[j].Color, behind);
                }
            }

            // The text's own colour is blended first, so a half-transparent text is measured as it
            // appears.
            var ratio = Contrast.Ratio(Contrast.Over(drawn[i].Color, behind), behind);
            Assert.True(ratio >= Contrast.Readable, $"\"{drawn[i].Text}\" ({drawn[i].Source?.Name}) reads at {ratio:0.00}:1 on {behind}.");
            texts.Add(drawn[i].Text!);
        }

        return texts;
    }

    /// <summary>The middle of the first line's letters, where its alignment puts them in the box.</summary>
    private static Vector2 LettersCentre(HeadlessHost host, DrawCommand text)
    {
        var firstLine = text.Text!.Split('\n')[0];
        // In a box at X 100 and 300 wide, a left-aligned line of 80 has its middle at 140, while
        // the box's middle, 250, may lie over a different fill. The cap keeps the point inside the
        // box when a line measures wider than it.
        var width = Math.Min(host.Runtime.TextMeasurer.Measure(firstLine, text.FontSize).X, text.Rect.Width);
        var x = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => text.Rect.X + (width / 2),
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => text.Rect.XMax - (width / 2),
            _ => text.Rect.Center.X,
        };
        return new Vector2(x, text.Rect.Center.Y);
    }
}
