/*
 * Pastes an overlong nickname and password into the login form with simulated keys and logs in
 * over HTTPS with what the inputs kept. The class fixture supplies the backend, whose one account
 * has exactly the nickname and password that should remain after trimming.
 */
using Mirrix.Engine;
using Mirrix.Tests.Support;
using Vantorel.Settings;

namespace Mirrix.Tests.SettingsMenu;

/// <summary>A parent pastes a password manager's longest password (and one character too many) into the login form.</summary>
public sealed class PasteLoginTests(PasteLoginTests.LongPasswordBackend backend) : MenuTest(LongPasswordBackend.LongPassword), IClassFixture<PasteLoginTests.LongPasswordBackend>
{
    [Fact]
    public void A_password_as_long_as_registration_allows_pasted_with_ctrl_v_logs_in()
    {
        var run = Keep(MenuRun.Start(backend.Host, scheme: "https", http: backend.Http, uuid: LongPasswordBackend.Uuid)).WaitIdle();
        run.Click("MenuButton");

        // The input keeps the first line alone, so the line break and what follows must not reach
        // the login.
        Paste(run, "InputUser", LongPasswordBackend.Nick + "\nsecond line");
        // This makes 129 characters; the input keeps 128, so the X is lost and the password still
        // matches.
        Paste(run, "InputPassword", LongPasswordBackend.LongPassword + "X");
        Assert.Equal(LongPasswordBackend.Nick, Interface.FormLogin.inputFieldUser!.Text);
        Assert.Equal(LongPasswordBackend.LongPassword, Interface.FormLogin.inputFieldPassword!.Text);
        run.Click("ButtonLogin");
        run.WaitIdle();

        Assert.Equal("LOGIN_MANUAL/OK", run.Published[^1]);
        Assert.Equal(LongPasswordBackend.Nick, Interface.Menu.textFieldUser!.Value);
    }

    private static void Paste(MenuRun run, string field, string clipboard)
    {
        // The click focuses the field, and Control stays down while V is pressed and the frames
        // run, so the keys count as a paste.
        run.Click(field);
        run.Host.Clipboard.Text = clipboard;
        run.Host.HoldKey(Key.LeftControl);
        run.Host.PressKey(Key.V);
        run.Host.Step(2);
        run.Host.ReleaseKey(Key.LeftControl);
        run.Host.Step();
    }

    /// <summary>A backend with one child whose password is the longest the registration page takes.</summary>
    public sealed class LongPasswordBackend() : LocalBackend(Uuid, 97531, LongPassword, Nick)
    {
        public const string Uuid = "8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e4f";
        public const string Nick = "Bětka";

        /// <summary>
        /// The pattern has 15 characters; nine copies make 135, cut to 128.
        /// </summary>
        public static readonly string LongPassword = string.Concat(Enumerable.Repeat("Žluťoučký-kůň-7", 9))[..128];
    }
}
