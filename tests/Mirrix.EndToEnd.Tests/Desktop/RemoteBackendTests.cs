/*
 * Checks how RemoteBackend.TryRead turns an address, the environment and a certificate file into a
 * backend or a refusal, and that the program acts on a refusal before it creates anything. TryRead
 * takes the environment as a function, so its tests pass the one built by Settings and leave the
 * real variables alone; the last test starts the built app instead. Fixture makes the certificate
 * file a case names, in a temporary folder that Dispose removes.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Mirrix.Desktop;

namespace Mirrix.EndToEnd.Tests.Desktop;

/// <summary>The configured backend's address and certificate file, judged before anything starts.</summary>
public sealed class RemoteBackendTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirrix-remote-").FullName;

    /// <summary>
    /// Pairs a kind of file, as Fixture knows it, with a part of the expected refusal; null means
    /// the file must be accepted.
    /// </summary>
    public static TheoryData<string, string?> CertificateFiles()
    {
        var cases = new TheoryData<string, string?>
        {
            { "missing", "cannot be read" },
            { "folder", "is a folder" },
            { "garbage", "holds no certificate" },
            { "key only", "holds no certificate" },
            { "certificate.pem", null },
            { "certificate.der", null },
        };

        // Root reads any file whatever its mode.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            // Left out on Windows, where Fixture does not clear the file's mode: the certificate
            // would be read and the expected refusal would not come.
            cases.Add("unreadable", "cannot be read");
        }

        return cases;
    }

    [Theory]
    [InlineData("http://localhost")]
    [InlineData("http://LOCALHOST:8080")]
    [InlineData("http://127.0.0.1:5000")]
    [InlineData("http://127.200.3.4")]
    [InlineData("http://[::1]:5000")]
    [InlineData("https://backend.example")]
    [InlineData("https://203.0.113.7:8443")]
    public void Https_anywhere_and_plain_http_on_loopback_are_taken(string address)
    {
        Assert.True(RemoteBackend.TryRead(address, Settings(), out var backend, out var error), error);
        // Compared as Uri values, not text, since Uri lowers the case of the host: LOCALHOST
        // becomes localhost.
        Assert.Equal(new Uri(address), backend!.Address);
    }

    [Theory]
    [InlineData("http://backend.example", "backend.example")]
    [InlineData("http://203.0.113.7:8080", "203.0.113.7")]
    [InlineData("http://128.0.0.1", "128.0.0.1")]
    [InlineData("http://0.0.0.0", "0.0.0.0")]
    [InlineData("http://[::ffff:127.0.0.1]", "[::ffff:127.0.0.1]")]
    [InlineData("http://[::2]", "[::2]")]
    [InlineData("http://localhost.", "localhost.")]
    [InlineData("http://localhost.backend.example", "localhost.backend.example")]
    [InlineData("http://127.0.0.1.backend.example", "127.0.0.1.backend.example")]
    [InlineData("http://127.0.0.1@backend.example", "backend.example")]
    public void Plain_http_anywhere_else_is_refused_by_name(string address, string host)
    {
        Assert.False(RemoteBackend.TryRead(address, Settings(), out var backend, out var error));
        Assert.Null(backend);
        Assert.Equal($"Refusing plain http to {host}: the password would travel in clear; use https.", error);
    }

    [Fact]
    public void The_environment_names_the_backend_when_the_flag_does_not_and_no_backend_at_all_is_no_error()
    {
        var settings = Settings();
        // Answers one name itself and passes the others on, so the two halves of the test differ
        // only in MIRRIX_BACKEND.
        var environment = (string name) => name == "MIRRIX_BACKEND" ? "http://backend.example" : settings(name);

        Assert.False(RemoteBackend.TryRead(null, environment, out _, out var error));
        Assert.StartsWith("Refusing plain http to backend.example", error, StringComparison.Ordinal);

        // Success does not promise a backend: with neither flag nor variable, TryRead returns true
        // and leaves backend null, which callers must allow for.
        Assert.True(RemoteBackend.TryRead(null, settings, out var none, out error));
        Assert.Null(none);
        Assert.Null(error);
    }

    [Theory]
    [MemberData(nameof(CertificateFiles))]
    public void The_certificate_file_is_read_whole_or_refused_in_one_line(string file, string? refusal)
    {
        var path = Fixture(file);
        var read = RemoteBackend.TryRead("https://backend.example", Settings(path), out var backend, out var error);

        if (refusal == null)
        {
            Assert.True(read, error);
            // The subject shows that the certificate itself was parsed, from PEM text and from DER
            // bytes alike.
            Assert.Equal("CN=backend.example", backend!.Certificate!.Subject);
        }
        else
        {
            Assert.False(read);
            Assert.StartsWith($"MIRRIX_BACKEND_CERT names {path}, which", error, StringComparison.Ordinal);
            Assert.Contains(refusal, error, StringComparison.Ordinal);
            Assert.DoesNotContain("\n", error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first case fails on its address. The second has an acceptable https address, so its
    /// certificate path is the only ground for refusal.
    /// </summary>
    [Theory]
    [InlineData("http://backend.example", null, "Refusing plain http to backend.example")]
    [InlineData("https://backend.example", "/nonexistent/backend.pem", "MIRRIX_BACKEND_CERT names /nonexistent/backend.pem")]
    public void The_program_refuses_a_bad_backend_setting_in_one_line_with_status_2_before_starting_anything(string address, string? certificate, string refusal)
    {
        var data = Path.Combine(folder, "data");
        var environment = new Dictionary<string, string>
        {
            ["MIRRIX_APP_UUID"] = "6f1c9c1e-1111-4222-8333-444455556666",
            ["MIRRIX_COUNTER_CONSTANT"] = "77",
            ["MIRRIX_BACKEND_CERT"] = certificate ?? string.Empty,
            ["DISPLAY"] = string.Empty,
        };
        using var app = DesktopApp.Start(["--backend", address, "--data-dir", data], environment);

        Assert.Equal(2, app.WaitForExit(TimeSpan.FromSeconds(30)));
        // The exit can be seen before the error text has arrived, so wait for some text before
        // counting its lines.
        SpinWait.SpinUntil(() => app.Errors.Length > 0, TimeSpan.FromSeconds(5));
        var lines = app.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(refusal, lines[0], StringComparison.Ordinal);

        // Not even the data folder: no log, no stores, no backend, and no window was asked for.
        Assert.False(Directory.Exists(data), "The data folder was made: something started.");
    }

    /// <summary>
    /// This also removes the file without permissions, since deleting on Unix depends on the
    /// folder's mode and not the file's.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds a stand-alone lookup that gives null for a name it does not know, like a variable
    /// that is not set. MIRRIX_BACKEND is such a name here.
    /// </summary>
    private static Func<string, string?> Settings(string? certificate = null) => name => name switch
    {
        "MIRRIX_APP_UUID" => "6f1c9c1e-1111-4222-8333-444455556666",
        "MIRRIX_COUNTER_CONSTANT" => "77",
        "MIRRIX_BACKEND_CERT" => certificate,
        _ => null,
    };

    /// <summary>
    /// Returns the path whether or not anything was made there: "missing" has no case below, so its
    /// path leads nowhere.
    /// </summary>
    private string Fixture(string kind)
    {
        var path = Path.Combine(folder, kind);
        using var key = RSA.Create(2048);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "garbage":
                File.WriteAllText(path, "not a certificate\n");
                break;
            case "key only":
                // Well-formed PEM, but holding a private key and no certificate, so it must be
                // refused like plain garbage.
                File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
                break;
            case "certificate.pem" or "certificate.der" or "unreadable":
                // Valid from a day ago until a day ahead, so a small clock difference cannot put
                // it out of date.
                using (var certificate = new CertificateRequest("CN=backend.example", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)
                    .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1)))
                {
                    if (kind == "certificate.der")
                    {
                        File.WriteAllBytes(path, certificate.RawData);
                    }
                    else
                    {
                        File.WriteAllText(path, certificate.ExportCertificatePem());
                    }
                }

                if (kind == "unreadable" && !OperatingSystem.IsWindows())
                {
                    // The mode is cleared last because the certificate must be written first. Its
                    // content is valid PEM, which leaves the permissions as the only reason to
                    // refuse it.
                    File.SetUnixFileMode(path, UnixFileMode.None);
                }

                break;
        }

        return path;
    }
}
