/*
 * Serves the sign-up form on GET and turns a posted form into an account on POST. SubmitAsync runs
 * its checks in a fixed order: content type, reading the body, antiforgery token, field rules,
 * address budget, then nickname lookup, hashing and creation. The first check that fails ends the
 * request with its own page and status code. Pages that hold the form go through Form, which
 * issues the token the next POST must bring back, and every page leaves through Html, which sets
 * the security headers.
 */
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mirrix.Backend.Hosting;
using Mirrix.Backend.Security;
using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Registration;

/// <summary>GET and POST /register: a new child account from a nickname and a password typed twice.</summary>
internal static class RegistrationEndpoints
{
    public const string Path = "/register";

    /// <summary>
    /// Goes with the setting RegistrationsPerAddressPerHour: another length here would make that
    /// limit count over something other than an hour.
    /// </summary>
    private static readonly TimeSpan RegistrationWindow = TimeSpan.FromHours(1);

    public static void MapRegistration(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(Path, Show);
        routes.MapPost(Path, SubmitAsync);
    }

    private static IResult Show(HttpContext context, IAntiforgery antiforgery) => Form(context, antiforgery, string.Empty, [], StatusCodes.Status200OK);

    private static async Task<IResult> SubmitAsync(
        HttpContext context,
        IAntiforgery antiforgery,
        UserStore users,
        RateLimitStore limits,
        HashingGate hashing,
        BackendSettings settings,
        TimeProvider clock)
    {
        // ReadFormAsync throws InvalidOperationException on a body that is not a form, which the
        // catches below do not handle, so that case is answered here.
        if (!context.Request.HasFormContentType)
        {
            return Html(context, RegistrationPage.Message("Formulář nedorazil celý. Načti stránku znovu."), StatusCodes.Status415UnsupportedMediaType);
        }

        IFormCollection fields;
        try
        {
            // The parsed form stays cached on the request. Reading it before the antiforgery
            // check, which needs the same form, keeps read failures inside these catches.
            fields = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException tooLarge)
        {
            // The status comes from the exception, so a body over the server's size limit is
            // answered with 413.
            return Html(context, RegistrationPage.Message("Formulář je moc dlouhý."), tooLarge.StatusCode);
        }
        catch (InvalidDataException)
        {
            // Bytes that are not UTF-8, or more fields or longer names than the form reader takes: no browser sends these.
            return Html(context, RegistrationPage.Message("Formulář nedorazil celý. Načti stránku znovu."), StatusCodes.Status400BadRequest);
        }

        if (!await antiforgery.IsRequestValidAsync(context).ConfigureAwait(false))
        {
            return Html(context, RegistrationPage.Message("Formulář vypršel. Načti stránku znovu a zkus to ještě jednou."), StatusCodes.Status400BadRequest);
        }

        // A field missing from the post becomes an empty string, so Problems reports it as too
        // short instead of failing on null. Only the nickname is cleaned; the passwords are taken
        // as typed.
        var form = new RegistrationForm(Nicknames.Clean(fields["nick"].ToString()), fields["password"].ToString(), fields["confirm"].ToString());
        var problems = form.Problems();
        if (problems.Count > 0)
        {
            return Form(context, antiforgery, form.Nick, problems, StatusCodes.Status400BadRequest);
        }

        // Every attempt from the address counts, before the nickname is looked up or anything hashed: a taken
        // nickname costs no hash, and trying nicknames out is limited like creating accounts.
        var scope = "register-address:" + AddressKey.Of(context.Connection.RemoteIpAddress);
        // A null result means the address has no registrations left in the window. Forms refused
        // above never reach this, so a typing mistake costs nothing.
        if (await limits.TryTakeAsync(scope, settings.RegistrationsPerAddressPerHour, clock.GetUtcNow(), RegistrationWindow, context.RequestAborted).ConfigureAwait(false) is null)
        {
            return Html(context, RegistrationPage.Message("Odsud už vzniklo moc nových účtů. Zkus to prosím později."), StatusCodes.Status429TooManyRequests);
        }

        var nickKey = Nicknames.Key(form.Nick);
        // The && keeps the hash from being computed for a nickname already found. Two posts can
        // both find the same nickname free, so a false from CreateAsync is answered as taken too.
        var created = await users.FindAsync(nickKey, context.RequestAborted).ConfigureAwait(false) is null
            && await users.CreateAsync(form.Nick, nickKey, await hashing.RunAsync(() => PasswordHasher.Hash(form.Password), context.RequestAborted).ConfigureAwait(false), context.RequestAborted).ConfigureAwait(false);
        if (!created)
        {
            return Form(context, antiforgery, form.Nick, ["Tahle přezdívka už je obsazená. Zkus jinou."], StatusCodes.Status409Conflict);
        }

        return Html(context, RegistrationPage.Done(form.Nick), StatusCodes.Status200OK);
    }

    private static IResult Form(HttpContext context, IAntiforgery antiforgery, string nick, IReadOnlyList<string> problems, int statusCode)
    {
        // Also sets the antiforgery cookie that the hidden field is checked against, so it must
        // run before the response starts.
        var tokens = antiforgery.GetAndStoreTokens(context);
        return Html(context, RegistrationPage.Form(nick, problems, tokens.FormFieldName, tokens.RequestToken ?? string.Empty), statusCode);
    }

    private static IResult Html(HttpContext context, string html, int statusCode)
    {
        var headers = context.Response.Headers;
        // Blocks everything but the page's inline style block, the font from this server and posts
        // back to it. A script or image added to the page will not load until it is allowed here.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; font-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        return Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, statusCode);
    }
}
