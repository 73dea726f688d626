using System.Globalization;

namespace Tandrel.NotificationSystem
{
    // The game has a Task of its own (the touch activity).
    using Task = System.Threading.Tasks.Task;

    /// <summary>
    /// The one place that talks to the desktop about notifications. A notification is shown through the desktop's
    /// notification service on the session bus; one scheduled for later is handed to the session's per-user timers,
    /// which show it even when the game has closed, and while the game runs it is shown by the game itself when the
    /// session has no timers. The permission to notify is whether the notification service is there. Where the desktop
    /// has neither, what would have been done is recorded (<see cref="Recorded"/>) and the log says so once.
    /// The bus and the timers do their work off the frame loop (the timers' commands one after another, in order);
    /// <see cref="NotificationReceived"/> is raised from <see cref="Update"/>, in the frame loop.
    /// </summary>
    public sealed class GameNotificationsPlatform : IDisposable
    {
        public const string ChannelId = "notifications";
        public const string ChannelName = "Notifications";
        public const string ChannelDescription = "Game notifications";
        /// <summary>Seconds after its time at which a notification left to the timers counts as delivered.</summary>
        public const double TimerDeliveryGrace = 2.0;

        private readonly INotificationBus _bus;
        private readonly IUserTimers _timers;
        private readonly Func<DateTime> _now;
        private readonly List<(GameNotification notification, DateTime due, bool onTimer)> _scheduled = new();
        private readonly Dictionary<int, uint> _shown = new();
        private readonly List<string> _recorded = new();
        private PermissionRequest? _permission;
        private readonly Task<bool> _timersAvailable;
        private bool _toldNothing, _toldNoTimers;
        private int _nextId = 1;

        /// <summary>Raised (from <see cref="Update"/>) when a scheduled notification was delivered while the game runs.</summary>
        public event Action<GameNotification>? NotificationReceived;

        /// <summary>The desktop's session bus and per-user timers.</summary>
        public GameNotificationsPlatform() : this(new SessionNotificationBus(), new SystemdUserTimers(), () => GameNotificationsManager.Clock()) { }

        /// <summary>An adapter that reaches no desktop: it only records (headless runs and tests).</summary>
        public static GameNotificationsPlatform Offline() => new(new NoNotificationBus(), new NoUserTimers(), () => GameNotificationsManager.Clock());

        internal GameNotificationsPlatform(INotificationBus bus, IUserTimers timers, Func<DateTime> now)
        {
            _bus = bus;
            _timers = timers;
            _now = now;
            // Asked once, off the frame loop; the answer is there long before the first hand-over.
            _timersAvailable = timers.IsAvailableAsync();
        }

        /// <summary>What the platform would have done where the desktop could do nothing, oldest first.</summary>
        public IReadOnlyList<string> Recorded => _recorded;

        /// <summary>Asks whether the game may notify: granted exactly when the desktop's notification service answers.</summary>
        public PermissionRequest RequestNotificationPermission()
        {
            if (_permission is not null) return _permission;
            var request = new PermissionRequest();
            _permission = request;
            var presence = _bus.IsServicePresentAsync();
            // An answer already there is taken at once (the same frame), a later one when it comes.
            if (presence.IsCompleted) request.Answer(presence.Status == TaskStatus.RanToCompletion && presence.Result);
            else presence.ContinueWith(t => request.Answer(t.Status == TaskStatus.RanToCompletion && t.Result), TaskScheduler.Default);
            return request;
        }

        /// <summary>The notification service answered the permission request.</summary>
        private bool ServicePresent => _permission is { isDone: true, granted: true };

        public GameNotification CreateNotification() => new();

        /// <summary>Schedules the notification once at <paramref name="deliveryTime"/> (local time); one without an
        /// identifier is given one, which is written back into it.</summary>
        public void ScheduleNotification(GameNotification gameNotification, DateTime deliveryTime)
        {
            ArgumentNullException.ThrowIfNull(gameNotification);
            gameNotification.Id ??= NextId();
            var id = gameNotification.Id.Value;
            RemoveScheduled(id);
            var onTimer = TimersAvailable();
            if (onTimer) _timers.Schedule(id, deliveryTime, gameNotification.Title ?? "", gameNotification.Body ?? "");
            if (!onTimer)
            {
                if (!ServicePresent) TellNothing();
                else TellNoTimers();
                if (!ServicePresent)
                    _recorded.Add($"would show \"{gameNotification.Title}\" at {deliveryTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
            }
            _scheduled.Add((gameNotification, deliveryTime, onTimer));
        }

        public void CancelNotification(int notificationId)
        {
            if (RemoveScheduled(notificationId) && TimersAvailable()) _timers.Cancel(notificationId);
        }

        /// <summary>Cancels every scheduled notification, also those an earlier run left with the timers.</summary>
        public void CancelAllScheduledNotifications()
        {
            _scheduled.Clear();
            if (TimersAvailable()) _timers.CancelAll();
        }

        /// <summary>Takes a shown notification off the desktop.</summary>
        public void DismissNotification(int notificationId)
        {
            uint serverId;
            lock (_shown)
                if (!_shown.Remove(notificationId, out serverId)) return;
            Forget(_bus.CloseAsync(serverId));
        }

        public void DismissAllDisplayedNotifications()
        {
            uint[] ids;
            lock (_shown)
            {
                ids = _shown.Values.ToArray();
                _shown.Clear();
            }
            foreach (var serverId in ids) Forget(_bus.CloseAsync(serverId));
        }

        /// <summary>The desktop does not start the game from a notification: always none.</summary>
        public GameNotification? GetLastNotification() => null;

        /// <summary>Nothing to clear: the desktop shows no application badge.</summary>
        public void OnForeground() { }

        public void OnBackground() { }

        /// <summary>Once a frame: delivers the notifications that have come due while the game runs (showing those the
        /// timers do not carry) and reports each through <see cref="NotificationReceived"/>.</summary>
        public void Update()
        {
            if (_scheduled.Count == 0) return;
            var now = _now();
            for (var i = 0; i < _scheduled.Count; i++)
            {
                var (notification, due, onTimer) = _scheduled[i];
                if (onTimer ? now < due.AddSeconds(TimerDeliveryGrace) : now < due) continue;
                _scheduled.RemoveAt(i--);
                if (!onTimer) Show(notification);
                NotificationReceived?.Invoke(notification);
            }
        }

        /// <summary>Waits, at most <paramref name="milliseconds"/>, until the desktop has done what it was asked (the game
        /// is about to end); false when it had not by then.</summary>
        public bool WaitForDesktop(int milliseconds)
        {
            try { return _timers.Idle.Wait(milliseconds); }
            catch (AggregateException) { return true; }
        }

        public void Dispose()
        {
            NotificationReceived = null;
            _bus.Dispose();
        }

        private void Show(GameNotification notification)
        {
            if (!ServicePresent)
            {
                _recorded.Add($"would show \"{notification.Title}\" now");
                return;
            }
            var id = notification.Id ?? 0;
            _bus.NotifyAsync(AppInfo.productName, notification.Title ?? "", notification.Body ?? "").ContinueWith(t =>
            {
                if (t.Status != TaskStatus.RanToCompletion) Log.Warning("Notifications: the desktop refused a notification: " + t.Exception?.GetBaseException().Message);
                else lock (_shown) _shown[id] = t.Result;
            }, TaskScheduler.Default);
        }

        // Not known yet counts as none: the game then shows the notification itself if it is still running.
        private bool TimersAvailable() => _timersAvailable.IsCompletedSuccessfully && _timersAvailable.Result;

        private void TellNothing()
        {
            if (_toldNothing) return;
            _toldNothing = true;
            Log.Warning("Notifications: this desktop has no notification service and no user timers; notifications are recorded, not shown.");
        }

        private void TellNoTimers()
        {
            if (_toldNoTimers) return;
            _toldNoTimers = true;
            Log.Warning("Notifications: this session has no user timers; a notification due after the game has closed is not shown.");
        }

        private bool RemoveScheduled(int id)
        {
            var removed = false;
            for (var i = _scheduled.Count - 1; i >= 0; i--)
            {
                if (_scheduled[i].notification.Id != id) continue;
                _scheduled.RemoveAt(i);
                removed = true;
            }
            return removed;
        }

        private int NextId()
        {
            while (_scheduled.Exists(s => s.notification.Id == _nextId)) _nextId++;
            return _nextId++;
        }

        private static void Forget(Task task) => task.ContinueWith(t => Log.Warning("Notifications: " + t.Exception!.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>A permission request: done once answered, then granted or not. Written from the bus's thread, read
    /// from the frame loop.</summary>
    public sealed class PermissionRequest
    {
        private volatile bool _done;
        private volatile bool _granted;

        public bool isDone => _done;
        public bool granted => _granted;

        internal void Answer(bool granted)
        {
            _granted = granted;
            _done = true;
        }
    }
}
