/*
 * Builds the registration pages as complete HTML strings. Form, Done and Message each make a body
 * and hand it to Page, which wraps it in the shared document with the inline style. Encoding
 * happens while the body is built, because Page inserts what it gets unchanged. Nothing here
 * touches the request or the response; RegistrationEndpoints picks the page and sends it.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Mirrix.Backend.Registration;

/// <summary>The HTML of the registration page: a short, friendly form in Czech, every echoed value encoded.</summary>
internal static class RegistrationPage
{
    // Czech letters stay readable in the source of the page; markup characters are still encoded.
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    // The game's font comes from the backend and every control has explicit sizes, so the page measures
    // the same on any machine: a tap target never shrinks below 44 px with whatever font a browser falls back to.
    private static readonly string Style = $$"""
        @font-face { font-family: "{{PageFont.Family}}"; src: url("{{PageFont.Path}}") format("woff2"); font-display: swap; }
        body { font-family: "{{PageFont.Family}}", "Comic Sans MS", sans-serif; line-height: 1.4; background: #fff6d8; color: #33302a; margin: 0; padding: 0 1rem; }
        main { max-width: 28rem; margin: 2rem auto; background: #fff; border-radius: 1.5rem; padding: 2rem; box-shadow: 0 .4rem 1.2rem #0002; }
        h1 { color: #e0672c; margin-top: 0; }
        label { display: block; font-size: 1.25rem; margin-top: 1rem; }
        input, button { font-family: inherit; box-sizing: border-box; line-height: 1.5rem; }
        input { font-size: 1.25rem; width: 100%; height: 3rem; min-height: 3rem; padding: .5rem .75rem; border: 2px solid #9c8445; border-radius: .7rem; }
        button { margin-top: 1.5rem; font-size: 1.3rem; min-height: 3rem; padding: .75rem 1.5rem; border: 0; border-radius: 1rem; background: #2e7d32; color: #fff; cursor: pointer; }
        .errors { background: #ffe3e0; border-radius: .7rem; padding: .5rem 1rem; color: #a3261a; }
        ul.errors { padding-left: 2rem; }
        .done { font-size: 1.3rem; }
        @media (max-width: 30rem) { main { padding: 1.25rem; margin: 1rem auto; } }
        """;

    /// <summary>
    /// Takes nick, errors and the token values as plain text and encodes them here; a caller that
    /// encoded them first would show the entities to the child.
    /// </summary>
    public static string Form(string nick, IReadOnlyList<string> errors, string tokenFieldName, string token)
    {
        var html = new StringBuilder();
        html.Append("<h1>Založ si účet</h1><p>Vymysli si přezdívku a heslo. Pak se s nimi přihlásíš ve hře.</p>");
        // The first visit passes no errors, and skipping the list then avoids an empty red box and
        // an empty alert for screen readers.
        if (errors.Count > 0)
        {
            html.Append("<ul class=\"errors\" role=\"alert\">");
            foreach (var error in errors)
            {
                html.Append("<li>").Append(Html.Encode(error)).Append("</li>");
            }

            html.Append("</ul>");
        }

        // The action and the names nick, password and confirm must match the path and the fields
        // that SubmitAsync reads. The required and maxlength attributes only guide the browser,
        // since a post can be made without them, so RegistrationForm checks again. The nickname is
        // filled in again after an error, while the password fields get no value and must be
        // retyped.
        html.Append("<form method=\"post\" action=\"/register\">")
            .Append("<input type=\"hidden\" name=\"").Append(Html.Encode(tokenFieldName)).Append("\" value=\"").Append(Html.Encode(token)).Append("\">")
            .Append("<label for=\"nick\">Přezdívka</label>")
            .Append("<input id=\"nick\" name=\"nick\" autocomplete=\"username\" required maxlength=\"64\" value=\"").Append(Html.Encode(nick)).Append("\">")
            .Append("<label for=\"password\">Heslo</label>")
            .Append("<input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"new-password\" required>")
            .Append("<label for=\"confirm\">Heslo ještě jednou</label>")
            .Append("<input id=\"confirm\" name=\"confirm\" type=\"password\" autocomplete=\"new-password\" required>")
            .Append("<button type=\"submit\">Založit účet</button>")
            .Append("</form>");
        return Page(html.ToString());
    }

    /// <summary>
    /// The nickname is encoded even though it passed the form's checks, so this page does not
    /// depend on which characters those checks allow.
    /// </summary>
    public static string Done(string nick) =>
        Page($"<h1>Hotovo!</h1><p class=\"done\">Účet <strong>{Html.Encode(nick)}</strong> je založený. Teď se můžeš přihlásit ve hře.</p>");

    /// <summary>
    /// For failures where the form is not shown again. The link is a plain GET, which brings a
    /// fresh form with a new token. The text is encoded, so markup in it would appear as
    /// characters.
    /// </summary>
    public static string Message(string text) =>
        Page($"<h1>Jejda</h1><p class=\"errors\" role=\"alert\">{Html.Encode(text)}</p><p><a href=\"/register\">Zkusit znovu</a></p>");

    /// <summary>
    /// The body goes in as it is, so every value in it must already be encoded. The style sits in
    /// the page itself, which works only while the Content-Security-Policy in RegistrationEndpoints
    /// allows inline styles.
    /// </summary>
    private static string Page(string body) =>
        $"<!DOCTYPE html><html lang=\"cs\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>Nový účet – Mirrix</title><style>{Style}</style></head><body><main>{body}</main></body></html>";
}
