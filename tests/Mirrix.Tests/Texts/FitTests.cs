/*
 * Lays out the texts of real frames with the shipped font and checks that each keeps to its
 * intended lines and to the height of its box. xUnit creates one ShippedFont for the class and
 * hands it to every test, so the font is rasterised once. Its measurer goes into the host and its
 * metrics into CheckFrame, which keeps both on the same glyph widths. Each test sets a language,
 * brings the menu or the demo into a state and passes the frame to CheckFrame, then looks in the
 * returned list for the texts it expects.
 */
using Mirrix.Engine;
using Mirrix.Engine.Window;
using Mirrix.Tests.Network;
using Mirrix.Tests.SettingsMenu;
using Vantorel.Settings;

namespace Mirrix.Tests.Texts;

/// <summary>
/// Every text of the login menu and the controller demo, in every language, fits its place at 1280 x 720
/// as the shipped font lays it out: no line wraps that was not broken on purpose, and the lines fit the height.
/// </summary>
public sealed class FitTests : MenuTest, IClassFixture<FitTests.ShippedFont>
{
    /// <summary>24 letters, the most a nickname has, of the wider sort.</summary>
    private const string LongNick = "Wendelína_Zdeňka.Mošťová";

    /// <summary>The registration page's address as the game's own backend gives it, at its longest.</summary>
    private const string Address = "http://127.0.0.1:65535/register";

    private static readonly string[] ConsoleKeys =
        [Settings.CheckNicknameKey, Settings.NoInternetKey, Settings.UnknownErrorKey, Settings.WaitingKey, Settings.RegisterAddressKey];

    private static readonly string[] ControllerKeys = ["controller.cross", "controller.rosette", "controller.horizontal", "controller.vertical"];

    private readonly ShippedFont font;

    public FitTests(ShippedFont font)
        : base("Heslo-Tajné-77") => this.font = font;

    [Theory]
    [InlineData(PlayPreferences.Czech)]
    [InlineData(PlayPreferences.English)]
    public void Every_text_of_the_login_menu_fits_its_place(string language)
    {
        var server = Own(new ScriptedServer());
        new TokenScript(server).Set("login=refused");
        var run = Keep(MenuRun.Start(server.Host, tolbinUrl: Address, measurer: font.Measurer)).WaitIdle();
        PlayPreferences.Of(run.Host.Runtime).Language = language;
        run.Click("MenuButton");
        var console = Interface.Console.textField!.GetComponent<LocalizedText>()!;
        var checkedTexts = CheckFrame(run.Host);

        // The widest nickname the field takes and the longest password: still one line each.
        Interface.FormLogin.inputFieldUser!.Text = new string('W', 30);
        Interface.FormLogin.inputFieldPassword!.Text = new string('x', 200);
        // The fields cut text set from code as well: 30 letters become 24 and 200 become 128. This
        // confirms that the frames below are checked at those limits.
        Assert.Equal((24, 128), (Interface.FormLogin.inputFieldUser.Text.Length, Interface.FormLogin.inputFieldPassword.Text.Length));
        foreach (var key in ConsoleKeys)
        {
            // The registration message alone takes an argument, the address appended to its text.
            // The other messages are shown with an empty one.
            console.Show(key, key == Settings.RegisterAddressKey ? Address : string.Empty);
            // CheckFrame reads the last drawn frame, so without a step it would see the previous
            // message again.
            run.Host.Step();
            checkedTexts.AddRange(CheckFrame(run.Host));
        }

        Assert.Contains(Mirrix.Texts.Get(language, "login.register"), checkedTexts);
        Assert.Contains(Mirrix.Texts.Get(language, "login.nickname"), checkedTexts);
        Assert.Contains(new string('W', 24), checkedTexts);
        Assert.Contains(Mirrix.Texts.Get(language, Settings.RegisterAddressKey) + Address, checkedTexts);
    }

    [Theory]
    [InlineData(PlayPreferences.Czech)]
    [InlineData(PlayPreferences.English)]
    public void A_long_nickname_stays_on_one_line_in_the_bar_and_the_logout_form(string language)
    {
        var server = Own(new ScriptedServer());
        // Constructed only for its effect on the server; the login keeps the script's default
        // answers, unlike the refused one in the test above.
        _ = new TokenScript(server);
        var run = Keep(MenuRun.Start(server.Host, stored: (LongNick, "Heslo-Tajné-77"), measurer: font.Measurer)).WaitIdle();
        PlayPreferences.Of(run.Host.Runtime).Language = language;
        Assert.Equal(LongNick, Interface.Menu.textFieldUser!.Value);
        var closed = CheckFrame(run.Host);

        run.Click("MenuButton");
        var open = CheckFrame(run.Host);

        Assert.Contains(Interface.Menu.textFieldUser.Shown, closed);
        // The bar may shorten the name to stay on one line, so Value holds all of it while Shown
        // need only begin with its first 8 letters, "Wendelín". The open menu has to draw the
        // nickname in full.
        Assert.StartsWith(LongNick[..8], Interface.Menu.textFieldUser.Shown, StringComparison.Ordinal);
        Assert.Contains(LongNick, open);
        Assert.Contains(Mirrix.Texts.Get(language, "login.signedInAs"), open);
    }

    [Theory]
    [InlineData(PlayPreferences.Czech)]
    [InlineData(PlayPreferences.English)]
    public void The_controller_demos_layout_names_fit_their_button(string language)
    {
        // The demo runs from the game's own build list and resources, so the label is checked in
        // the box it really has.
        using var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot, TextMeasurer = font.Measurer });
        PlayPreferences.Of(host.Runtime).Language = language;
        host.Start(BuildList.ControllerIndex);
        host.Step(2);
        var label = host.Runtime.FindObject("Label")!.GetComponent<LocalizedText>()!;
        foreach (var key in ControllerKeys)
        {
            // Setting the key directly brings up each layout name without operating the demo, and
            // the step draws it before the check.
            label.Key = key;
            host.Step();
            Assert.Contains(Mirrix.Texts.Get(language, key), CheckFrame(host));
        }
    }

    /// <summary>Checks every text the last frame drew; returns them.</summary>
    private List<string> CheckFrame(HeadlessHost host)
    {
        var texts = new List<string>();
        // Both buffers are reused from text to text. ToCodepoints may replace the array through
        // the reference, and only its first count entries belong to the current text, hence the
        // slice below.
        var codepoints = Array.Empty<int>();
        var lines = new List<TextLine>();
        foreach (var drawn in host.LastFrame.AsSpan())
        {
            if (drawn.Kind != DrawKind.Text)
            {
                continue;
            }

            var text = drawn.Text!;
            var count = TextLayout.ToCodepoints(text, ref codepoints);
            TextLayout.Wrap(codepoints.AsSpan(0, count), font.Metrics, drawn.FontSize, drawn.Rect.Width, lines);
            // A text with one line break is meant to take 2 lines. If Wrap returns 3, some line
            // was too wide for the box and broke where nobody intended.
            var intended = text.Count(c => c == '\n') + 1;
            var where = $"\"{text}\" ({drawn.Source?.Name}, {drawn.Rect.Width:0} x {drawn.Rect.Height:0} at {drawn.FontSize:0.#} px)";
            Assert.True(lines.Count == intended, $"{where} wraps into {lines.Count} lines.");
            // The small allowance absorbs floating-point rounding when a block fills its box
            // exactly.
            Assert.True(TextLayout.BlockHeight(lines.Count, drawn.FontSize) <= drawn.Rect.Height + 0.01f, $"{where} is taller than its box.");
            texts.Add(text);
        }

        return texts;
    }

    /// <summary>The game's own font from the repository, rasterised once with no window.</summary>
    public sealed class ShippedFont : IDisposable
    {
        /// <summary>
        /// Owned by the fixture and released in Dispose, which xUnit calls after the last test of
        /// the class.
        /// </summary>
        private readonly FontAtlas.Raster raster;

        public ShippedFont()
        {
            // A null result means the font could not be loaded. Throwing here fails the whole
            // class, since no layout can be judged without the metrics.
            raster = FontAtlas.Rasterise(Find(), RaylibFont.BaseSize, Codepoints.Loaded()) ?? throw new InvalidOperationException("The shipped font did not load.");
            Metrics = raster.Metrics();
            Measurer = new FontTextMeasurer(Metrics);
        }

        internal GlyphMetrics Metrics { get; }

        public ITextMeasurer Measurer { get; }

        public void Dispose() => raster.Dispose();

        private static string Find()
        {
            // Climbs from the test binaries' directory and takes the nearest parent that holds the
            // font, so the tests do not depend on the current directory.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            {
                var path = Path.Combine(folder.FullName, "assets", "fonts", "Andika-Regular.ttf");
                if (File.Exists(path))
                {
                    return path;
                }
            }

            throw new InvalidOperationException("The game's font is not above " + AppContext.BaseDirectory);
        }
    }
}
