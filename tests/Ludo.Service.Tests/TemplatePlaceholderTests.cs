/*
 * Checks that the service refuses to build while a secret in the settings template is still a
 * placeholder, and builds once the placeholders are replaced. TemplateArgs turns the packaged
 * template into command-line arguments and lets a test alter each value on the way. The tests pass
 * the result to ServiceApp.Build and judge its exception or the app it returns, which they do not
 * start.
 */
using Ludo.Service.Hosting;

namespace Ludo.Service.Tests;

/// <summary>The installed settings template cannot run as it stands: its secrets are known to everyone who has the package.</summary>
public sealed class TemplatePlaceholderTests
{
    /// <summary>The template's settings as command-line keys (Ludo__A__B=v becomes --Ludo:A:B=v), comments skipped.</summary>
    private static string[] TemplateArgs(Func<string, string, string>? change = null)
    {
        // Climbs from the test output folder to the nearest ancestor holding the template; above
        // the root dir becomes null, which the assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "packaging", "service", "service.env"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllLines(Path.Combine(dir.FullName, "packaging", "service", "service.env"))
            .Where(l => l.Length > 0 && l[0] != '#' && l.Contains('='))
            .Select(l =>
            {
                // Only the first equals sign splits the line, so Ludo__A__B=x=y gives the key
                // Ludo:A:B and the value x=y.
                var eq = l.IndexOf('=');
                var key = l[..eq].Replace("__", ":");
                var value = l[(eq + 1)..];
                return $"--{key}={(change != null ? change(key, value) : value)}";
            })
            .Append("--Ludo:Listen=http://127.0.0.1:0")
            .ToArray();
    }

    [Fact]
    public void The_template_as_installed_is_refused_naming_the_setting_but_not_its_value()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => ServiceApp.Build(TemplateArgs()));
        Assert.StartsWith("Ludo:CodeGateway:Credential, Ludo:Secrets:ServiceKey, Ludo:Secrets:StoreKey still hold the settings template's placeholder", ex.Message);
        Assert.DoesNotContain("random-secret", ex.Message);
    }

    [Theory]
    [InlineData("Ludo:Secrets:StoreKey")]
    [InlineData("Ludo:CodeGateway:Credential")]
    public void Each_placeholder_left_is_refused_on_its_own(string left)
    {
        // Every other template value becomes forty k's, not just the secrets, so the placeholder
        // must be reported before any other setting is rejected.
        var args = TemplateArgs((key, value) => key == left ? value : new string('k', 40));
        var ex = Assert.Throws<InvalidOperationException>(() => ServiceApp.Build(args));
        Assert.StartsWith(left + " still holds the settings template's placeholder", ex.Message);
    }

    [Fact]
    public void With_every_placeholder_replaced_the_template_builds()
    {
        using var app = ServiceApp.Build(TemplateArgs((_, value) => value.Contains(TemplatePlaceholders.Marker, StringComparison.Ordinal) ? new string('k', 40) : value)
            .Append("--Ludo:Database:Path=" + Path.Combine(Path.GetTempPath(), $"ludo-template-{Guid.NewGuid():N}.db")).Append("--Ludo:Cluster:SiloPort=0").ToArray());
        Assert.NotNull(app);
    }
}
