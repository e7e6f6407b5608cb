/*
 * Runs a cleanup pass when the host starts it and another every ten minutes, judging all rows in a
 * pass against one reading of the service clock.
 */
using Ludo.Service.Hosting;
using Ludo.Service.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Hosting;

/// <summary>Deletes expired sessions, spent proofs, nonces, codes and old send records now and then.</summary>
internal sealed class CleanupService(ILudoDb dbs, ServiceClock time, ILogger<CleanupService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10));
        do
        {
            // Caught inside the loop, so a failed pass is logged and the next tick tries again
            // instead of the exception ending the service.
            try
            {
                var now = time.UtcNow.Ticks;
                // Send records carry the time they were sent, not an expiry: at 12:00, those from
                // 10:00 or earlier go.
                var old = now - 2 * TimeSpan.TicksPerHour;
                await using var db = dbs.Create();
                // Each delete runs at once as its own statement, so if a later one fails, the
                // earlier ones stand.
                await db.Sessions.Where(s => s.ExpiresTicks <= now).ExecuteDeleteAsync(stop);
                await db.SpentTokens.Where(s => s.ExpiresTicks <= now).ExecuteDeleteAsync(stop);
                await db.DeviceNonces.Where(s => s.ExpiresTicks <= now).ExecuteDeleteAsync(stop); // rows of older versions
                await db.PhoneCodes.Where(s => s.ExpiresTicks <= now).ExecuteDeleteAsync(stop);
                await db.CodeSends.Where(s => s.SentTicks <= old).ExecuteDeleteAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                log.LogWarning(ex, "Cleanup of expired rows failed; it runs again later");
            }
        } while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false));
    }
}
