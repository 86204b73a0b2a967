namespace Vexlune.Platform.Services.Notifications;

/// <summary>The small icons a notification can carry; the large icon is always the game's own.</summary>
public enum NotificationIcon : byte
{
    Bell,
    Clock,
    Event,
    Heart,
    Message,
    Star,
}
