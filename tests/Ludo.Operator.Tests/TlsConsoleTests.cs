/*
 * Starts a service of its own whose console listens on https with a throwaway self-signed
 * certificate, then signs an operator in over plain HTTP calls. The sign-in page gives both a form
 * cookie and a form token, and the test carries both into the post by hand. The cookie attributes
 * are read from the raw Set-Cookie headers of the two responses.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Ludo.Service.Operator.Web;

namespace Ludo.Operator.Tests;

/// <summary>An https console, as one off loopback must be: its cookies are Secure and it asks browsers to stay on https.</summary>
public sealed class TlsConsoleTests
{
    [Fact]
    public async Task Over_https_the_session_and_form_cookies_are_secure()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-console-tls").FullName;
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        var pfx = Path.Combine(folder, "console.pfx");
        // The password has to match the CertificatePassword argument below, or the service could
        // not open the file.
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "console-test-password"));

        var world = new ConsoleWorld();
        // ConsoleWorld's own arguments already set Listen to http; these follow them, and the
        // scheme check below shows that the later value holds.
        await world.StartAsync(null, "--Ludo:Operator:Listen=https://127.0.0.1:0", "--Ludo:Operator:CertificatePath=" + pfx,
            "--Ludo:Operator:CertificatePassword=console-test-password");
        try
        {
            Assert.Equal("https", world.Console.Scheme);
            var thumbprint = cert.Thumbprint;
            // No trusted root signed the certificate, so the callback accepts it by thumbprint and
            // refuses a different one.
            using var http = new HttpClient(new HttpClientHandler
            {
                UseCookies = false,
                AllowAutoRedirect = false,
                ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumbprint,
            }) { BaseAddress = world.Console };
            using var form = await http.GetAsync("/signin");
            Assert.True(form.Headers.Contains("Strict-Transport-Security"));
            var formCookie = form.Headers.GetValues("Set-Cookie").Single();
            // Splitting into whole attributes keeps a cookie value that merely contains "secure"
            // from passing.
            Assert.Contains("secure", formCookie.ToLowerInvariant().Split(';').Select(a => a.Trim()));

            var op = await world.NewOperatorAsync(OperatorRoles.Support);
            var token = Regex.Match(await form.Content.ReadAsStringAsync(), "name=\"__form\" value=\"([^\"]+)\"").Groups[1].Value;
            using var post = new HttpRequestMessage(HttpMethod.Post, "/signin")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["name"] = op.Name, ["password"] = op.Password, ["code"] = world.NextCode(op), ["__form"] = token,
                }),
            };
            // Only the name=value pair goes back to the server; the attributes after the first
            // semicolon belong to Set-Cookie.
            post.Headers.Add("Cookie", formCookie.Split(';')[0]);
            using var signedIn = await http.SendAsync(post);
            var session = signedIn.Headers.GetValues("Set-Cookie").Single(v => v.StartsWith(ConsoleApp.CookieName + "=", StringComparison.Ordinal));
            Assert.Contains("secure", session.ToLowerInvariant().Split(';').Select(a => a.Trim()));
        }
        finally
        {
            // This world is not the shared fixture, so the test stops it itself, before deleting
            // the folder that holds its certificate.
            await world.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
