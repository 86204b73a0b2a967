using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Services.Notifications;

/// <summary>One notification waiting for its time. The due time is in UTC.</summary>
public sealed record ScheduledNotification(
    int Id,
    DateTimeOffset Due,
    string Title,
    string Message,
    Rgba Colour,
    NotificationIcon Icon)
{
    /// <summary>Which large icon the notification shows: always the application's own.</summary>
    public const string LargeIcon = "app";
}
