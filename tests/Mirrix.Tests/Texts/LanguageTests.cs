/*
 * Opens the login menu against a scripted or refusing server, changes the language preference
 * while it is on screen and checks what it then shows. Shown reads the menu by letting Collect
 * walk the form's object tree, then appends the console text. Because the walk keeps a fixed
 * order, lists taken before and after a switch can be compared position by position.
 */
using Mirrix.Engine;
using Mirrix.Tests.Network;
using Mirrix.Tests.SettingsMenu;
using Vantorel.Settings;

namespace Mirrix.Tests.Texts;

/// <summary>The login menu's texts come from the catalogue and follow a change of language at once.</summary>
public sealed class LanguageTests : MenuTest
{
    private const string Nick = "Žofka";
    private const string Password = "Heslo-Tajné-77";

    public LanguageTests()
        : base(Password)
    {
    }

    [Theory]
    [InlineData(Settings.CheckNicknameKey, Settings.CheckNicknameMessage)]
    [InlineData(Settings.NoInternetKey, Settings.NoInternetMessage)]
    [InlineData(Settings.UnknownErrorKey, Settings.UnknownErrorMessage)]
    [InlineData(Settings.WaitingKey, Settings.WaitingMessage)]
    [InlineData(Settings.RegisterAddressKey, Settings.RegisterAddressMessage)]
    public void The_czech_catalogue_holds_the_menus_messages_exactly(string key, string czech) =>
        Assert.Equal(czech, Mirrix.Texts.Get(PlayPreferences.Czech, key));

    [Fact]
    public void Switching_the_language_rewrites_every_text_of_the_open_menu_and_its_message_at_once()
    {
        var server = Own(new ScriptedServer());
        // The refused login is what puts the check-nickname message on the console, so the switch
        // has a live message to translate.
        new TokenScript(server).Set("login=refused");
        var run = Keep(MenuRun.Start(server.Host)).WaitIdle();
        run.LogIn(Nick, Password);
        run.WaitIdle();
        var czech = Shown(run);
        Assert.Equal(Settings.CheckNicknameMessage, run.Console);
        Assert.Contains("Přihlásit", czech);

        var preferences = PlayPreferences.Of(run.Host.Runtime);
        preferences.Language = PlayPreferences.English;
        var english = Shown(run);
        preferences.Language = PlayPreferences.Czech;

        Assert.Equal(Mirrix.Texts.Get(PlayPreferences.English, Settings.CheckNicknameKey), english[^1]);
        // Zip stops at the shorter list, so without equal counts a vanished text would go
        // unnoticed below. The pairwise check also means a label spelled alike in both languages
        // fails this test.
        Assert.Equal(czech.Count, english.Count);
        Assert.All(czech.Zip(english), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(czech, Shown(run));
        Assert.Equal(Nick, Interface.FormLogin.inputFieldUser!.Text);
    }

    [Fact]
    public void A_message_with_an_address_keeps_the_address_in_either_language()
    {
        const string site = "https://www.example.org";
        var run = Keep(MenuRun.Start(ScriptedServer.RefusingHost(), tolbinUrl: site)).WaitIdle();
        // With no browser to open, pressing register leaves the address on the console, which is
        // the message under test.
        run.Host.Browser.Available = false;
        run.Click("MenuButton");
        run.Click("ButtonRegister");
        run.Host.Step(2);

        PlayPreferences.Of(run.Host.Runtime).Language = PlayPreferences.English;

        Assert.Equal(Mirrix.Texts.Get(PlayPreferences.English, Settings.RegisterAddressKey) + site, run.Console);
    }

    /// <summary>Every text the open login menu shows (labels, placeholders, captions), the console last.</summary>
    private static List<string> Shown(MenuRun run)
    {
        var texts = new List<string>();
        Collect(Interface.FormLogin.body!, texts);
        texts.Add(run.Console);
        return texts;
    }

    private static void Collect(GameObject node, List<string> into)
    {
        // Texts without a LocalizedText component are passed over, and so are empty ones, since
        // they would pair as equal in both languages.
        if (node.GetComponent<LocalizedText>() != null && node.GetComponent<Text>() is { Value.Length: > 0 } text)
        {
            into.Add(text.Value);
        }

        // Parents come before their children and siblings go in index order, which keeps positions
        // comparable between two calls.
        for (var i = 0; i < node.Transform.ChildCount; i++)
        {
            Collect(node.Transform.GetChild(i).GameObject, into);
        }
    }
}
