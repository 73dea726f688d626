namespace Tandrel.NotificationSystem
{
    /// <summary>How the notification manager treats its queue (flags).</summary>
    [Flags]
    public enum OperatingMode
    {
        /// <summary>Notifications go to the platform at once.</summary>
        NoQueue = 0,
        /// <summary>Notifications wait in the queue until the application loses focus.</summary>
        Queue = 1,
        /// <summary>The platform's scheduled notifications are cancelled when the focus returns.</summary>
        ClearOnForegrounding = 2,
        /// <summary>The saved ones are queued again after that.</summary>
        RescheduleAfterClearing = 4,
        QueueAndClear = Queue | ClearOnForegrounding,
        QueueClearAndReschedule = Queue | ClearOnForegrounding | RescheduleAfterClearing,
    }

    /// <summary>One notification: identifier (absent until given or assigned), title, text, an extra payload and a
    /// badge number (0: not numbered). Made by the platform adapter.</summary>
    public sealed class GameNotification
    {
        public int? Id { get; set; }
        public string? Title { get; set; }
        public string? Body { get; set; }
        public string? Data { get; set; }
        public int BadgeNumber { get; set; }

        internal GameNotification() { }
    }

    /// <summary>One entry of the queue: the notification, when it is due (local time), whether it is to be saved and
    /// queued again after a clear, and whether it has been handed to the platform.</summary>
    public sealed class PendingNotification
    {
        public DateTime DeliveryTime;
        public readonly GameNotification Notification;
        public bool Reschedule;
        public bool Scheduled;

        public PendingNotification(GameNotification notification, DateTime deliveryTime, bool scheduled)
        {
            Notification = notification ?? throw new ArgumentNullException(nameof(notification));
            DeliveryTime = deliveryTime;
            Scheduled = scheduled;
        }

        public void Schedule() => Scheduled = true;
    }

    /// <summary>Saves the entries handed to the platform and reads them back.</summary>
    public interface IPendingNotificationsSerializer
    {
        void Serialize(IList<PendingNotification> notifications);
        /// <summary>The saved entries, or null when there are none or they could not be read.</summary>
        IList<PendingNotification>? Deserialize(GameNotificationsPlatform platform);
    }
}

/// <summary>An empty component kept for scenes that place it; nothing refers to it.</summary>
public sealed class PushNotification : Component { }
