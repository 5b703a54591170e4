/*
 * Drives the registration form in a real browser and checks what the visitor gets: HTTP status,
 * headings, messages, fonts and layout. ChromiumFixture holds one backend and one browser for the
 * whole class, while OpenAsync gives a test its own cookies, page and error list, so accounts are
 * shared but sessions are not. Submitting goes through FillAndSubmitAsync, which returns the form
 * post's response only after the next page has loaded, so the assertions that follow read the new
 * page. AssertStyledAsync then checks the background colour and the collected console errors.
 * Skip.If has to run before OpenAsync, because the fixture's Browser property throws when Chromium
 * is missing.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Mirrix.Backend.Tests.Support;

namespace Mirrix.Backend.Tests.Browser;

/// <summary>The registration page in headless Chromium, typed into and clicked as a child would.</summary>
public sealed partial class RegistrationInBrowserTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// Has 13 characters, so it passes the eight-character minimum, and differs from the mismatched
    /// "moje-heslo-43" only in the last one.
    /// </summary>
    private const string Password = "moje-heslo-42";

    // The page's own background; an inline style blocked by the CSP would leave it transparent.
    private const string PageBackground = "rgb(255, 246, 216)";

    private BackendHarness Harness => chromium.Harness;

    [SkippableFact]
    public async Task Child_fills_in_the_form_and_then_logs_in_to_the_game()
    {
        Skip.If(chromium.Unavailable is not null, chromium.Unavailable);
        await using var session = await chromium.OpenAsync();
        await AssertStyledAsync(session);
        // Gives ten characters, inside the 3 to 24 range. The "č" has to survive the form post,
        // the result page and the game login.
        var nick = "Anička" + Random.Shared.Next(1000, 9999);

        var response = await session.FillAndSubmitAsync(nick, Password, Password);

        Assert.Equal(200, response.Status);
        Assert.Equal("Hotovo!", await session.HeadingAsync());
        Assert.Equal(nick, await session.Page.Locator("main strong").InnerTextAsync());
        await AssertStyledAsync(session);
        // The login goes through the harness instead of the page, so it proves that the account
        // was stored with the password as typed.
        var token = await Harness.CreateTokenAsync();
        Assert.Equal("ok", (await Harness.LoginAsync(token, nick, Password)).Text("status"));
    }

    /// <summary>
    /// Each row breaks one rule: "ab" has two characters where three are needed, the second pair of
    /// passwords differs in its last digit, and "kratke" matches its confirmation but has only six
    /// characters.
    /// </summary>
    [SkippableTheory]
    [InlineData("ab", Password, Password, "Přezdívka musí mít 3 až 24 znaků")]
    [InlineData("Pepa", Password, "moje-heslo-43", "Hesla se neshodují.")]
    [InlineData("Pepa", "kratke", "kratke", "Heslo musí mít aspoň 8 znaků.")]
    public async Task Bad_input_shows_the_message_keeps_the_nickname_and_asks_for_the_passwords_again(string nick, string password, string confirm, string message)
    {
        Skip.If(chromium.Unavailable is not null, chromium.Unavailable);
        await using var session = await chromium.OpenAsync();

        var response = await session.FillAndSubmitAsync(nick, password, confirm);

        Assert.Equal(400, response.Status);
        Assert.Contains(message, await session.Page.GetByRole(AriaRole.Alert).InnerTextAsync(), StringComparison.Ordinal);
        Assert.Equal(nick, await session.Nick.InputValueAsync());
        Assert.Equal(string.Empty, await session.Password.InputValueAsync());
        Assert.Equal(string.Empty, await session.Confirm.InputValueAsync());
        // Searches the whole serialised page, so a password echoed into an attribute or the
        // message would be caught too, not just one in the two fields.
        Assert.DoesNotContain(password, await session.Page.ContentAsync(), StringComparison.Ordinal);
        // Passes despite the 400 because BrowserSession leaves the browser's own "status of 4…"
        // message for /register out of its error list.
        await AssertStyledAsync(session);

        // The page that showed the message carries a fresh form token: fixing the input there is enough.
        var fixedNick = BackendHarness.NewNick();
        // FillAndSubmitAsync clears only the nickname and types straight into the password fields,
        // so this retry depends on both being empty, as asserted above.
        var retry = await session.FillAndSubmitAsync(fixedNick, Password, Password);
        Assert.Equal(200, retry.Status);
        Assert.Equal(fixedNick, await session.Page.Locator("main strong").InnerTextAsync());
    }

    [SkippableFact]
    public async Task Form_works_with_javascript_disabled()
    {
        Skip.If(chromium.Unavailable is not null, chromium.Unavailable);
        await using var session = await chromium.OpenAsync(new() { JavaScriptEnabled = false });
        var nick = BackendHarness.NewNick();

        var response = await session.FillAndSubmitAsync(nick, Password, Password);

        Assert.Equal(200, response.Status);
        Assert.Equal(nick, await session.Page.Locator("main strong").InnerTextAsync());
        await AssertStyledAsync(session);
        // The profile really runs no script (a blank page has no CSP that would stop it anyway).
        await session.Page.GotoAsync("about:blank");
        // A running script would turn the title into "po", so finding "před" afterwards proves
        // that none ran. This comes last because it replaces the page under test.
        await session.Page.SetContentAsync("<title>před</title><script>document.title = 'po'</script>");
        Assert.Equal("před", await session.Page.TitleAsync());
    }

    [SkippableFact]
    public async Task Expired_form_says_so_and_leads_back_to_a_fresh_form()
    {
        Skip.If(chromium.Unavailable is not null, chromium.Unavailable);
        await using var session = await chromium.OpenAsync();
        // The form is already open when its cookies go, so the post arrives without them and is
        // refused even though every field is valid.
        await session.Page.Context.ClearCookiesAsync();

        var response = await session.FillAndSubmitAsync(BackendHarness.NewNick(), Password, Password);

        Assert.Equal(400, response.Status);
        Assert.Equal("Jejda", await session.HeadingAsync());
        await AssertStyledAsync(session);
        // The error page stays readable until the next one commits. Without NextPageAsync, which
        // listens for the load event before clicking, the heading check could still read "Jejda".
        await session.NextPageAsync(() => session.Page.GetByRole(AriaRole.Link, new() { Name = "Zkusit znovu" }).ClickAsync());
        Assert.Equal("Založ si účet", await session.HeadingAsync());
        // A second submission shows that the link restored a working form with its cookies, not
        // merely the right heading.
        Assert.Equal(200, (await session.FillAndSubmitAsync(BackendHarness.NewNick(), Password, Password)).Status);
    }

    [SkippableFact]
    public async Task Page_draws_its_text_in_the_games_own_font_whatever_the_machine_has()
    {
        Skip.If(chromium.Unavailable is not null, chromium.Unavailable);
        await using var session = await chromium.OpenAsync();

        Assert.Equal("loaded", await session.WebFontStatusAsync("Andika"));
        // Czech letters everywhere: a glyph missing from the font would show another family here.
        await session.Nick.FillAsync("Žížala Růža");
        foreach (var selector in new[] { "h1", "label", "#nick", "button" })
        {
            // DrawnFontsAsync lists each font used for the element, so a single fallback glyph
            // would add an entry and fail the comparison. The "(web font)" suffix also rules out a
            // copy of Andika installed on the machine.
            Assert.Equal(["Andika (web font)"], await session.DrawnFontsAsync(selector));
        }

        await AssertStyledAsync(session);
    }

    // Without the web font the browser falls back to this machine's fonts; the controls keep their size either way.
    [SkippableTheory]
    [InlineData(false, "loaded")]
    [InlineData(true, "error")]
    public async Task Form_fits_a_phone_and_takes_a_tap(bool withoutWebFont, string fontStatus)
    {
        Skip.If(chromium.Unavailable is not null, chromium.Unavailable);
        await using var session = await chromium.OpenAsync(new() { ViewportSize = new() { Width = 360, Height = 740 }, IsMobile = true, HasTouch = true }, withoutWebFont);
        // Reading the status also waits for document.fonts.ready, so the measurements below are
        // taken with the final font, be it Andika or the fallback.
        Assert.Equal(fontStatus, await session.WebFontStatusAsync("Andika"));

        // The returned keys fill the PhoneLayout properties of the same name, ignoring case, so
        // rename both together. In a 360px window, a card spanning 16 to 344 gives gaps of 16 and
        // 16, and a document 372px wide gives an overflow of 12.
        var layout = await session.Page.EvaluateAsync<PhoneLayout>("""
            () => {
                const card = document.querySelector('main').getBoundingClientRect();
                const heights = [...document.querySelectorAll('input:not([type=hidden]), button')].map(e => e.getBoundingClientRect().height);
                return {
                    overflow: document.documentElement.scrollWidth - window.innerWidth,
                    cardLeft: card.left, cardRight: window.innerWidth - card.right,
                    smallestTarget: Math.min(...heights),
                    inputFont: parseFloat(getComputedStyle(document.querySelector('#nick')).fontSize),
                };
            }
            """);

        Assert.True(layout.Overflow <= 0, $"The page scrolls sideways by {layout.Overflow}px.");
        Assert.True(layout.CardLeft >= 8 && layout.CardRight >= 8, $"The card touches the screen's edge ({layout.CardLeft}px, {layout.CardRight}px).");
        Assert.True(layout.SmallestTarget >= 44, $"A field or the button is only {layout.SmallestTarget}px tall.");
        // Phones zoom into a field whose text is smaller than 16px.
        Assert.True(layout.InputFont >= 16, $"The fields' text is {layout.InputFont}px.");
        var contrast = Contrast(await session.StyleAsync("button", "color"), await session.StyleAsync("button", "background-color"));
        Assert.True(contrast >= 4.5, $"The button's text has a contrast of {contrast:0.00}:1.");

        // TapAsync needs a context with touch enabled, which HasTouch above provides.
        var response = await session.FillAndSubmitAsync(BackendHarness.NewNick(), Password, Password, tap: true);
        Assert.Equal(200, response.Status);
        Assert.Equal("Hotovo!", await session.HeadingAsync());
    }

    /// <summary>The CSP let the page's inline styles through, and the console reported nothing.</summary>
    private static async Task AssertStyledAsync(BrowserSession session)
    {
        Assert.Equal(PageBackground, await session.StyleAsync("body", "background-color"));
        // Errors covers the session since it was opened, so a call after a submission also catches
        // what the earlier page reported.
        Assert.Empty(session.Errors);
    }

    /// <summary>The contrast ratio of two CSS rgb() colours, as accessibility guidelines define it.</summary>
    private static double Contrast(string first, string second)
    {
        // The var pattern only names the two luminances, and a > b picks the order, so the
        // arguments can come either way round. White and black give 1.05 / 0.05 = 21, equal
        // colours give 1.
        var (lighter, darker) = (Luminance(first), Luminance(second)) is var (a, b) && a > b ? (a, b) : (b, a);
        return (lighter + 0.05) / (darker + 0.05);
    }

    private static double Luminance(string rgb)
    {
        // Take(3) drops the alpha of an rgba() value. The invariant culture is needed because CSS
        // writes decimals with a point, which a Czech locale would not parse. For "rgb(255, 246,
        // 216)" the channels are 1, 0.965 and 0.847, and the luminance comes to about 0.92.
        var channels = RgbChannels().Matches(rgb).Take(3).Select(match => double.Parse(match.Value, CultureInfo.InvariantCulture) / 255).ToArray();
        Assert.True(channels.Length == 3, $"Not an rgb() colour: {rgb}");
        var linear = channels.Select(c => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4)).ToArray();
        return (0.2126 * linear[0]) + (0.7152 * linear[1]) + (0.0722 * linear[2]);
    }

    [GeneratedRegex(@"\d+(\.\d+)?")]
    private static partial Regex RgbChannels();

    /// <summary>
    /// Playwright creates this object and sets its properties from the script's result, hence the
    /// public setters. Values are in CSS pixels.
    /// </summary>
    private sealed class PhoneLayout
    {
        /// <summary>
        /// Zero or less means that the page fits the window's width.
        /// </summary>
        public double Overflow { get; set; }

        public double CardLeft { get; set; }

        /// <summary>
        /// Distance from the card to the window's right edge, not the card's own right coordinate.
        /// </summary>
        public double CardRight { get; set; }

        public double SmallestTarget { get; set; }

        public double InputFont { get; set; }
    }
}
