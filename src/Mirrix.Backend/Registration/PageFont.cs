using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mirrix.Backend.Registration;

/// <summary>
/// The game's own font (Andika) served to the registration page, so the page looks and measures the same
/// whatever fonts the child's machine has. It lives under the page's path, which plain HTTP also serves.
/// </summary>
internal static class PageFont
{
    public const string Family = "Andika";

    public const string LicencePath = RegistrationEndpoints.Path + "/fonts/Andika-LICENSE.txt";

    private static readonly byte[] Woff2 = Resource("Mirrix.Backend.Fonts.Andika-Regular.woff2");

    private static readonly byte[] Licence = Resource("Mirrix.Backend.Fonts.Andika-LICENSE.txt");

    /// <summary>The font's address, named after its content: a browser may keep it for a year and still never shows an old font.</summary>
    public static readonly string Path = $"{RegistrationEndpoints.Path}/fonts/andika-{Convert.ToHexStringLower(SHA256.HashData(Woff2).AsSpan(0, 8))}.woff2";

    public static void MapPageFont(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(Path, context => Send(context, Woff2, "font/woff2", "public, max-age=31536000, immutable"));
        routes.MapGet(LicencePath, context => Send(context, Licence, "text/plain; charset=utf-8", "public, max-age=86400"));
    }

    private static Task Send(HttpContext context, byte[] body, string contentType, string cacheControl)
    {
        var response = context.Response;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        response.Headers.CacheControl = cacheControl;
        response.Headers.XContentTypeOptions = "nosniff";
        return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static byte[] Resource(string name)
    {
        using var stream = typeof(PageFont).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The backend was built without its resource {name}.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
