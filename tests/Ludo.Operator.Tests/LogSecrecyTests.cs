/*
 * A world of its own is started with trace logging, and a capturing provider is added to its
 * logger factory. A failed and a good sign-in, searches, page views and a suspension then run
 * through the console, and the captured lines are searched for each secret used on the way. The
 * world is disposed of here because no fixture owns it.
 */
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Operator.Tests;

/// <summary>With every log level on, the console's work leaves no password, TOTP secret or code, phone number or KYC detail in a log line.</summary>
public sealed class LogSecrecyTests
{
    [Fact]
    public async Task Signing_in_searching_and_acting_on_a_player_logs_nothing_secret_or_personal()
    {
        var world = new ConsoleWorld();
        await world.StartAsync(null, "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.AspNetCore=Trace", "--Logging:LogLevel:Microsoft.EntityFrameworkCore=Trace");
        try
        {
            var logs = new Capture();
            // Lines are kept only from here on, so the operator and player are created after it
            // and their making is covered too.
            world.Service.Services.GetRequiredService<ILoggerFactory>().AddProvider(logs);
            var op = await world.NewOperatorAsync(OperatorRoles.Admin);
            var p = await world.KycPlayerAsync();
            var id = await world.Service.AccountIdAsync(p);
            using var c = world.Client();
            // A generated code sent with a wrong password: the sign-in fails, and the code must
            // not show up in the logs either.
            var wrongCode = world.NextCode(op);
            await c.PostAsync("/signin", await c.TokenAsync("/signin"), ("name", op.Name), ("password", "a wrong password 9"), ("code", wrongCode));
            await c.SignInAsync(world, op, "the chosen password 7");
            await c.GetAsync("/players?q=" + p.UserName);
            await c.GetAsync("/matches?q=" + p.UserName);
            await c.GetAsync($"/players/{id}");
            await c.GetAsync("/kyc");
            await c.PostAsync($"/players/{id}/suspend", await c.TokenAsync("/"), ("reason", "testing the logs"));
            await world.SignInErrorAsync(p);

            var lines = logs.Lines;
            // Without this, a capture that received nothing would pass the search below.
            Assert.NotEmpty(lines);
            foreach (var secret in new[] { op.Password, "a wrong password 9", "the chosen password 7", op.Secret, wrongCode, p.UserName, p.Secret, "AB1234", "asha@example.in" })
                Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            await world.DisposeAsync();
        }
    }

    /// <summary>Each line's text and the values of its template.</summary>
    private sealed class Capture : ILoggerProvider, ILogger
    {
        private readonly List<string> _lines = [];

        public List<string> Lines
        {
            // Returns a copy made under the lock, so the search is not disturbed by lines that
            // other threads still add.
            get { lock (_lines) return [.. _lines]; }
        }

        /// <summary>
        /// One object serves all categories, so their lines end up in one list.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The raw template values are kept beside the formatted text, so a value that the
            // formatter leaves out or shortens is still searched.
            var fields = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(" ", kv.Select(f => f.Value)) : "";
            lock (_lines) _lines.Add(formatter(state, exception) + " " + fields + " " + exception);
        }

        public void Dispose()
        {
        }
    }
}
