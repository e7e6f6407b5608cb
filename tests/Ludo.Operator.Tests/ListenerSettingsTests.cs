/*
 * CheckListen is called directly with a table of addresses, then ServiceApp.Build shows that the
 * same refusal stops the whole service from being built. The last test covers the arguments that
 * WithDefault hands on. No listener is opened in the direct checks.
 */
using Ludo.Service.Hosting;
using Ludo.Service.Operator;

namespace Ludo.Operator.Tests;

/// <summary>The console's listener: loopback http, https with a certificate anywhere, never the players' port; refused with the reason otherwise.</summary>
public sealed class ListenerSettingsTests
{
    /// <summary>
    /// A null refusal means the settings are accepted; otherwise it is a piece of the message that
    /// must be found in the exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5090", "", null)]
    [InlineData("http://[::1]:5090", "", null)]
    [InlineData("http://localhost:5090", "", null)]
    [InlineData("http://0.0.0.0:5090", "", "only on loopback")]
    [InlineData("http://192.168.1.20:5090", "", "only on loopback")]
    [InlineData("https://192.168.1.20:5090", "", "needs Ludo:Operator:CertificatePath")]
    [InlineData("https://192.168.1.20:5090", "/etc/ludo/console.pfx", null)]
    [InlineData("http://[::ffff:127.0.0.1]:5090", "", "IPv4 address as itself")]
    [InlineData("http://127.0.0.1:5080", "", "port of its own")]
    [InlineData("ftp://127.0.0.1:5090", "", "http or https")]
    [InlineData("http://console.example:5090", "", "IP address")]
    public void Listen_settings_that_cannot_be_served_safely_are_refused_with_the_reason(string listen, string certificate, string? refusal)
    {
        var settings = new OperatorSettings { Enabled = true, Listen = listen, CertificatePath = certificate };
        if (refusal == null)
        {
            OperatorConsole.CheckListen(settings, "http://127.0.0.1:5080");
            return;
        }
        var ex = Assert.Throws<InvalidOperationException>(() => OperatorConsole.CheckListen(settings, "http://127.0.0.1:5080"));
        Assert.Contains(refusal, ex.Message);
    }

    [Fact]
    public void The_service_does_not_start_with_a_console_it_may_not_serve()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => ServiceApp.Build(
            ["--Ludo:Operator:Enabled=true", "--Ludo:Operator:Listen=http://10.1.2.3:5090", "--Ludo:Secrets:ServiceKey=service-key-for-tests-0123456789abcdef"]));
        Assert.Contains("only on loopback", ex.Message);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--Ludo:Operator:Enabled=false" }, false)]
    public void The_service_program_turns_the_console_on_unless_told_otherwise(string[] args, bool on)
    {
        var withDefault = OperatorConsole.WithDefault(args);
        // Contains is case-sensitive, so both spellings of the value are accepted. An explicit
        // false must survive: the default may not be added over it.
        Assert.Equal(on, withDefault.Contains("--Ludo:Operator:Enabled=true") || withDefault.Contains("--Ludo:Operator:Enabled=True"));
    }
}
