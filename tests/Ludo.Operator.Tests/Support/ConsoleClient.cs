using System.Net;
using System.Text.RegularExpressions;

namespace Ludo.Operator.Tests.Support;

/// <summary>The console as a browser without script sees it: pages, their form tokens, posts.</summary>
public sealed class ConsoleClient(Uri console) : IDisposable
{
    private readonly HttpClient _http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = console };

    public async Task<(HttpStatusCode Status, string Body, string Location)> GetAsync(string path)
    {
        using var res = await _http.GetAsync(path);
        return (res.StatusCode, await res.Content.ReadAsStringAsync(), res.Headers.Location?.ToString() ?? "");
    }

    /// <summary>The form token of a page (every form of a page carries the same one).</summary>
    public async Task<string> TokenAsync(string page)
    {
        var (_, body, _) = await GetAsync(page);
        return Regex.Match(body, "name=\"__form\" value=\"([^\"]+)\"").Groups[1].Value;
    }

    public async Task<(HttpStatusCode Status, string Body, string Location)> PostAsync(string path, string? token, params (string Key, string Value)[] fields)
    {
        var all = fields.ToList();
        if (token != null) all.Add(("__form", token));
        using var res = await _http.PostAsync(path, new FormUrlEncodedContent(all.Select(f => KeyValuePair.Create(f.Key, f.Value))));
        return (res.StatusCode, await res.Content.ReadAsStringAsync(), WebUtility.UrlDecode(res.Headers.Location?.ToString() ?? ""));
    }

    /// <summary>Signs in with password and code; the first sign-in's password change done with <paramref name="newPassword"/>.</summary>
    public async Task SignInAsync(ConsoleWorld world, ConsoleWorld.Op op, string newPassword = "a long new password 1")
    {
        var r = await PostAsync("/signin", await TokenAsync("/signin"), ("name", op.Name), ("password", op.Password), ("code", world.NextCode(op)));
        Assert.Equal(HttpStatusCode.Redirect, r.Status);
        if (r.Location == "/password")
        {
            var changed = await PostAsync("/password", await TokenAsync("/password"), ("password", newPassword), ("again", newPassword));
            Assert.StartsWith("/?msg=", changed.Location);
        }
    }

    public void Dispose() => _http.Dispose();
}
