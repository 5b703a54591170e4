/*
 * Drives two input fields, one plain and one masked, through queued clicks, keys and typed text,
 * and checks both the stored text and what is drawn. Form builds the scene and hands out the
 * fields, Focus clicks a point and runs the frames that follow, and Caret finds the caret among
 * the draw commands. Input is only queued until the host steps, so a step has to come between
 * sending it and asserting on it. A changed text also needs a step before the last frame shows it.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Form puts the nick field in the middle of the 1280x720 screen, and the password field 60
    /// units lower, at (640, 300).
    /// </summary>
    private static readonly Vector2 NickCenter = new(640, 360);
    /// <summary>
    /// Lies outside both fields, which span 490 to 790 across and 280 to 380 upwards, so a click
    /// here lands on neither.
    /// </summary>
    private static readonly Vector2 Nowhere = new(100, 650);

    [Theory]
    [InlineData("Uživatel žřěů", "Uživatel žřěů")]
    [InlineData("a\tb\r\nc\u0007\b", "abc")]
    [InlineData("👍 ok", "👍 ok")]
    public void A_focused_field_keeps_every_typed_character_but_control_characters(string typed, string expected)
    {
        var changes = new List<string>();
        using var host = Form(out var nick, out _);
        nick.OnValueChanged += changes.Add;
        Focus(host, NickCenter);

        host.Type(typed);
        host.Step();

        Assert.Equal(expected, nick.Text);
        // The whole string arrives in one frame and raises a single change event, which carries
        // the filtered text and not a partial one.
        Assert.Equal([expected], changes);
        Assert.Equal(expected, host.DrawnBy("nick Text").Text);
    }

    /// <summary>
    /// A text element is what a reader sees as one character: the emoji is two UTF-16 units and the
    /// accented e is a letter plus a combining mark, yet one press removes either. The last row
    /// presses more often than there are characters, and the text stays empty.
    /// </summary>
    [Theory]
    [InlineData("Uživatel žřěů", 1, "Uživatel žřě")]
    [InlineData("ab👍", 1, "ab")]
    [InlineData("ce\u0301", 1, "c")]
    [InlineData("ab", 3, "")]
    public void Backspace_removes_the_last_text_element(string start, int presses, string expected)
    {
        using var host = Form(out var nick, out _);
        nick.Text = start;
        Focus(host, NickCenter);

        for (var i = 0; i < presses; i++)
        {
            host.PressKey(Key.Backspace);
            host.Step(2);
        }

        Assert.Equal(expected, nick.Text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_code()
    {
        using var host = Form(out var nick, out _);
        nick.CharacterLimit = 5;
        Focus(host, NickCenter);

        host.Type("Uživatel");
        host.Step();
        Assert.Equal("Uživa", nick.Text);

        // Backspace and typing in the same batch are applied in turn: "Uživa" becomes "Uživ",
        // which leaves room for one character, so "ě" goes in and "ů" is dropped.
        host.PressKey(Key.Backspace);
        host.Type("ěů");
        host.Step(2);
        Assert.Equal("Uživě", nick.Text);

        // Assigning from code cuts the text at once, with no step in between.
        nick.Text = "přezdívka";
        Assert.Equal("přezd", nick.Text);
    }

    [Fact]
    public void A_password_is_drawn_masked_and_its_clear_text_never_reaches_a_draw_command()
    {
        using var host = Form(out _, out var password);
        Focus(host, new Vector2(640, 300));

        host.Type("tajné heslo");
        host.Step();
        Assert.Equal("tajné heslo", password.Text);
        // The mask has one asterisk per character, the space included: 11 for "tajné heslo", then
        // 10 after the backspace.
        Assert.Equal("***********", host.DrawnBy("password Text").Text);
        AssertNoClearText(host);

        host.PressKey(Key.Backspace);
        host.Step(2);
        Assert.Equal("**********", host.DrawnBy("password Text").Text);
        AssertNoClearText(host);

        // Searches the commands of the whole frame, not just those of the password field, so a
        // copy drawn by another object would be found too. Commands that carry no text count as
        // empty.
        static void AssertNoClearText(HeadlessHost host)
        {
            foreach (var command in host.LastFrame.AsSpan())
            {
                Assert.DoesNotContain("taj", command.Text ?? "", StringComparison.Ordinal);
                Assert.DoesNotContain("heslo", command.Text ?? "", StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// A limit of 0 means no limit. The pasted part ends at the first line break, so a clipboard
    /// that starts with one adds nothing. With a limit of 4, "a\tb👍cdef" loses its tab and gives
    /// "ab👍c", where the emoji counts as one character. In the last row V is pressed without Ctrl,
    /// which neither pastes nor types a letter.
    /// </summary>
    [Theory]
    [InlineData("Bětka", "", 0, Key.LeftControl, "Bětka")]
    [InlineData("Bětka\r\nheslo", "Já ", 0, Key.RightControl, "Já Bětka")]
    [InlineData("\nprázdno", "x", 0, Key.LeftControl, "x")]
    [InlineData("a\tb👍cdef", "", 4, Key.LeftControl, "ab👍c")]
    [InlineData("Bětka", "", 0, Key.None, "")]
    public void Ctrl_V_pastes_the_clipboards_first_line_up_to_the_limit(string clipboard, string start, int limit, Key control, string expected)
    {
        using var host = Form(out var nick, out _);
        nick.Text = start;
        nick.CharacterLimit = limit;
        host.Clipboard.Text = clipboard;
        Focus(host, NickCenter);

        if (control != Key.None)
        {
            host.HoldKey(control);
        }

        host.PressKey(Key.V);
        host.Step(2);

        Assert.Equal(expected, nick.Text);
    }

    [Fact]
    public void The_placeholder_shows_in_its_own_colour_only_while_the_field_is_empty()
    {
        var warning = new Color(1f, 0f, 0.3953943f, 1f);
        using var host = Form(out var nick, out _);
        Assert.Equal("Přezdívka", host.DrawnBy("nick Placeholder").Text);
        // An empty field gives no text command at all, so its absence is checked and not an empty
        // string.
        Assert.Empty(host.LastFrame.For("nick Text"));

        nick.Placeholder!.Color = warning;
        host.Step();
        Assert.Equal(warning, host.DrawnBy("nick Placeholder").Color);

        nick.Text = "Bětka";
        host.Step();
        Assert.Empty(host.LastFrame.For("nick Placeholder"));
        Assert.Equal("Bětka", host.DrawnBy("nick Text").Text);

        nick.Text = "";
        host.Step();
        Assert.Equal(warning, host.DrawnBy("nick Placeholder").Color);
    }

    [Fact]
    public void A_press_on_a_field_focuses_it_and_a_press_elsewhere_takes_the_focus_away()
    {
        using var host = Form(out var nick, out var password);
        // Typing before a field has the focus goes nowhere, as the empty text shows.
        host.Type("x");
        host.Step();
        Assert.Equal("", nick.Text);

        Focus(host, NickCenter);
        Assert.True(nick.IsFocused);
        Assert.NotNull(Caret(host, "nick"));

        Focus(host, new Vector2(640, 300));
        Assert.False(nick.IsFocused);
        Assert.True(password.IsFocused);
        Assert.Null(Caret(host, "nick"));
        Assert.NotNull(Caret(host, "password"));

        Focus(host, Nowhere);
        host.Type("y");
        host.Step();
        Assert.False(password.IsFocused);
        Assert.Equal("", password.Text);
        // The caret is the only fill in this scene, so a frame without fills proves that neither
        // field shows one.
        Assert.DoesNotContain(host.LastFrame.AsSpan().ToArray(), c => c.Kind == DrawKind.Fill);

        Focus(host, NickCenter);
        // Deactivating the object drops the focus at once, without a step.
        nick.GameObject.SetActive(false);
        Assert.False(nick.IsFocused);
    }

    [Fact]
    public void The_caret_sits_after_the_text_and_blinks_on_unscaled_time()
    {
        using var host = Form(out var nick, out _);
        nick.Text = "abc";
        // With game time stopped, the caret can only blink if it runs on unscaled time.
        host.Runtime.Time.TimeScale = 0;
        Focus(host, NickCenter);

        // The field's text spans 490..790 across; three characters of a 20 px font measure 30 px headless.
        var caret = Caret(host, "nick")!.Value;
        Assert.Equal(520, caret.Rect.X, 2);
        Assert.Equal(360, caret.Rect.Center.Y, 2);
        Assert.Equal(20, caret.Rect.Height, 2);
        Assert.Equal(Color.Black, caret.Color);

        host.Advance(0.6f);
        Assert.Null(Caret(host, "nick"));

        // Typing shows the caret again at once, after the new character.
        host.Type("d");
        host.Step();
        Assert.Equal(530, Caret(host, "nick")!.Value.Rect.X, 2);

        // The blink starts over from the typed character: 0.6 seconds later the caret is hidden,
        // and after another 0.6 it is back.
        host.Advance(0.6f);
        Assert.Null(Caret(host, "nick"));
        host.Advance(0.6f);
        Assert.NotNull(Caret(host, "nick"));
    }

    /// <summary>
    /// A headless character is half the font size wide. Shrunk to about 14.9 px, 40 letters take
    /// 298.5 px, so the caret stands at 490 + 298.5 = 788.5. At the minimum of 10 px, 80 letters
    /// would still need 400 px, so the text is cut and ends 295 px in, at 785.
    /// </summary>
    [Theory]
    [InlineData(40, 788.5f)]
    [InlineData(80, 785f)]
    public void In_a_one_line_field_the_caret_follows_the_text_as_drawn_smaller_or_cut(int letters, float caretX)
    {
        using var host = Form(out var nick, out _);
        nick.TextComponent!.MinFontSize = 10;
        nick.Text = new string('a', letters);
        Focus(host, NickCenter);

        // 40 letters at 20 px would be 400 px wide: they shrink into the 300 px (less a hair); 80 need the ellipsis as well.
        var drawn = host.DrawnBy("nick Text");
        // Compared without decimals, because the fitted size is slightly below 15.
        Assert.Equal(letters == 40 ? 15 : 10, drawn.FontSize, 0);
        Assert.Equal(caretX, Caret(host, "nick")!.Value.Rect.X, 1);
    }

    /// <summary>The field's background is a sprite, so its only fill is the caret.</summary>
    private static DrawCommand? Caret(HeadlessHost host, string field)
    {
        var fills = host.LastFrame.For(field).Where(c => c.Kind == DrawKind.Fill).ToList();
        // Null means that the caret is hidden or the field has no focus. More than one fill fails
        // the test instead of picking one.
        return fills.Count == 0 ? null : Assert.Single(fills);
    }

    private static HeadlessHost Form(out InputField nick, out InputField password)
    {
        // A lambda cannot assign out parameters, so the fields pass through locals, which are set
        // by the time Host returns.
        InputField? user = null;
        InputField? secret = null;
        var host = UiScenes.Host((_, canvas) =>
        {
            user = canvas.AddInputField("nick", Vector2.Zero, new Vector2(300, 40));
            secret = canvas.AddInputField("password", new Vector2(0, -60), new Vector2(300, 40));
            secret.IsPassword = true;
        });
        nick = user!;
        password = secret!;
        return host;
    }

    /// <summary>A click at a point, down and up; the focus follows the press.</summary>
    private static void Focus(HeadlessHost host, Vector2 point)
    {
        host.Click(point);
        // Callers read the caret from the last frame right after this, so the frames must have run
        // here.
        host.Step(2);
    }
}
