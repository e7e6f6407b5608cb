using System.Text;
using Ludo.Service.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Identity;

/// <summary>
/// For development and tests only: instead of a text message, each code is added with its number and
/// time to <see cref="FileName"/> in the data folder (readable by this user only), where the developer
/// reads it. The log says only that a code was written there; a code or a number never reaches a log.
/// </summary>
public sealed class DevelopmentCodeSender : ICodeSender
{
    public const string FileName = "dev-codes.txt";

    private static readonly SemaphoreSlim Gate = new(1, 1);
    private readonly ILogger _log;

    public DevelopmentCodeSender(ILogger<DevelopmentCodeSender> log) : this(log, Path.Combine(ServiceApp.DataFolder(), FileName)) { }

    internal DevelopmentCodeSender(ILogger log, string path)
    {
        _log = log;
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }

    public async Task SendAsync(string phoneNumber, string code, CancellationToken ct)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var line = Encoding.UTF8.GetBytes($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {phoneNumber} {code}\n");
        await Gate.WaitAsync(ct);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            await using var file = new FileStream(FilePath, options);
            await file.WriteAsync(line, ct);
        }
        finally
        {
            Gate.Release();
        }
        _log.LogInformation("A sign-in code was written to {Path}", FilePath);
    }
}
