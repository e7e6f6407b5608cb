namespace Ludo.Engine;

/// <summary>One notification as the desktop shows it.</summary>
/// <param name="Urgency">0 low, 1 normal, 2 critical, as the desktop's notification service counts.</param>
public sealed record DesktopNotice(string AppName, string Title, string Body, byte Urgency);

/// <summary>The desktop's notification service. Calls may finish on any thread.</summary>
public interface IDesktopNotifications
{
    /// <summary>
    /// Shows <paramref name="notice"/>, replacing the shown notification <paramref name="replacesId"/> when
    /// it is not 0. The service's id of the shown notification; none when there is no service (nothing throws).
    /// </summary>
    Task<uint?> ShowAsync(DesktopNotice notice, uint replacesId = 0);

    /// <summary>Takes a shown notification away; false when there is no service.</summary>
    Task<bool> CloseAsync(uint id);
}
