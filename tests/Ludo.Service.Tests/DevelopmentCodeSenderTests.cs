/*
 * Tests that the development sender appends each sign-in code to a file, one line per number,
 * while the log reveals neither. A temporary folder holds the file, and ListLogger keeps the
 * formatted log lines for the test to search.
 */
using Ludo.Service.Identity;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Tests;

public sealed class DevelopmentCodeSenderTests
{
    [Fact]
    public async Task A_code_goes_to_the_developers_file_for_this_user_only_and_the_log_holds_neither_code_nor_number()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-codes-");
        try
        {
            var log = new ListLogger();
            var sender = new DevelopmentCodeSender(log, Path.Combine(dir.FullName, DevelopmentCodeSender.FileName));
            await sender.SendAsync("+919876543210", "482913", default);
            await sender.SendAsync("+919800000001", "105577", default);

            var lines = await File.ReadAllLinesAsync(sender.FilePath);
            Assert.EndsWith(" +919876543210 482913", lines[0]);
            Assert.EndsWith(" +919800000001 105577", lines[1]);
            // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sender.FilePath));
            Assert.Equal(2, log.Lines.Count);
            // The numbers are searched for without their country code, so a log line that drops
            // only the prefix is caught as well.
            Assert.All(log.Lines, l => Assert.DoesNotMatch("9876543210|9800000001|482913|105577", l));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private sealed class ListLogger : ILogger
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores the text after formatting, so values passed as log arguments are searched too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
