using System.Collections;
using System.Globalization;
using System.Text;

namespace Tandrel.NotificationSystem
{
    /// <summary>
    /// The game's local notifications. When it starts it sets up the platform adapter, asks for the permission to
    /// notify, restores what was saved at the last loss of focus and, once per calendar day, queues the come-back
    /// notification <see cref="notificationDuration"/> hours ahead. With the default mode queued notifications reach
    /// the platform only when the application loses focus (and when the game ends), and the set handed over is then
    /// saved to "notifications.bin"; when the focus returns, the platform's scheduled notifications are cancelled and
    /// the saved ones still ahead are queued again. Nothing else in the game calls it.
    /// </summary>
    public sealed class GameNotificationsManager : Component
    {
        public const string DefaultFilename = "notifications.bin";
        /// <summary>An unscheduled entry due sooner than this many seconds after a loss of focus is dropped.</summary>
        public const double MinimumNotificationTime = 2.0;
        public const string DayKeyPrefix = "LOCAL_NOTIFICATIONS_";
        /// <summary>Unscaled seconds before the adapter is made, and again before the come-back notification is queued.</summary>
        public const float StartDelay = 1f;
        /// <summary>Unscaled seconds between a focus change and its handling.</summary>
        public const float FocusDelay = 0.5f;
        /// <summary>Unscaled seconds the start waits for the permission's answer before going on without it.</summary>
        public const float PermissionTimeout = 5f;
        /// <summary>Milliseconds the end of the game waits for the desktop to take the hand-over.</summary>
        public const int QuitHandOverTimeoutMs = 3000;

        /// <summary>Makes the platform adapter: the desktop's by default; a run without a window and the tests choose
        /// one that reaches no desktop.</summary>
        public static Func<GameNotificationsPlatform> PlatformFactory = () => new GameNotificationsPlatform();
        /// <summary>The local wall clock (tests set the date and time).</summary>
        internal static Func<DateTime> Clock = () => DateTime.Now;

        public string notificationTitle = "Game Notification";
        public string notificationMessage = "Come back! Play again!";
        /// <summary>Hours ahead at which the come-back notification is due.</summary>
        public float notificationDuration = 24f;
        public OperatingMode mode = OperatingMode.QueueClearAndReschedule;
        /// <summary>Number the badges when focus is lost.</summary>
        public bool autoBadging = true;
        [Transient] public bool inForeground = true;

        public GameNotificationsPlatform? Platform { get; private set; }
        public List<PendingNotification>? PendingNotifications { get; private set; }
        public IPendingNotificationsSerializer? Serializer { get; set; }
        public bool Initialized { get; private set; }
        public OperatingMode Mode => mode;
        public bool AutoBadging => autoBadging;

        /// <summary>A queued notification was delivered while the game had the focus.</summary>
        public event Action<PendingNotification>? LocalNotificationDelivered;
        /// <summary>A queued notification's time passed while it was queued.</summary>
        public event Action<PendingNotification>? LocalNotificationExpired;

        private readonly Action<bool> _onFocus;
        private readonly Action _onQuitting;
        private readonly Action<GameNotification> _onReceived;
        private Runtime? _world;

        public GameNotificationsManager()
        {
            _onFocus = OnApplicationFocus;
            _onQuitting = OnQuitting;
            _onReceived = OnNotificationReceived;
        }

        private bool Has(OperatingMode flag) => (mode & flag) == flag;

        /// <summary>The day's key: the prefix and today's date at midnight in the device culture's general form.</summary>
        public static string DayKey(DateTime now) => DayKeyPrefix + now.Date.ToString(CultureInfo.CurrentCulture);

        protected override void OnEnable()
        {
            _world = Runtime.Current;
            _world.FocusChanged += _onFocus;
            _world.Quitting += _onQuitting;
        }

        protected override void OnDisable()
        {
            if (_world is null) return;
            _world.FocusChanged -= _onFocus;
            _world.Quitting -= _onQuitting;
            _world = null;
        }

        protected override void Start() => StartCoroutine(StartSequence());

        protected override void OnDestroy()
        {
            if (Platform is null) return;
            Platform.NotificationReceived -= _onReceived;
            Platform.Dispose();
            inForeground = false;
        }

        private IEnumerator StartSequence()
        {
            if (Initialized) throw new InvalidOperationException("NotificationsManager already initialized.");
            Initialized = true;
            yield return new WaitForSecondsRealtime(StartDelay);

            Platform = PlatformFactory();
            PendingNotifications = new List<PendingNotification>();
            Platform.NotificationReceived += _onReceived;
            Serializer ??= new DefaultSerializer(Path.Combine(AppInfo.persistentDataPath, DefaultFilename));

            var permission = Platform.RequestNotificationPermission();
            var waited = 0f;
            while (!permission.isDone && waited < PermissionTimeout)
            {
                yield return null;
                waited += Time.unscaledDeltaTime;
            }
            if (!permission.isDone) Log.Warning("Notifications: the desktop did not answer the permission request; going on without it.");

            Foregrounding();

            var key = DayKey(Clock());
            if (Prefs.GetInt(key, 0) != 0) yield break;
            yield return new WaitForSecondsRealtime(StartDelay);

            var comeBack = CreateNotification()!;
            comeBack.Title = notificationTitle;
            comeBack.Body = notificationMessage;
            var entry = ScheduleNotification(comeBack, Clock().AddHours(notificationDuration));
            if (entry is not null) entry.Reschedule = true;
            Prefs.SetInt(key, 1);
        }

        protected override void Update()
        {
            if (Platform is null || PendingNotifications is null) return;
            Platform.Update();
            if (!Has(OperatingMode.Queue) || PendingNotifications.Count == 0) return;
            var now = Clock();
            for (var i = PendingNotifications.Count - 1; i >= 0; i--)
            {
                var entry = PendingNotifications[i];
                if (entry.DeliveryTime >= now) continue;
                PendingNotifications.RemoveAt(i);
                LocalNotificationExpired?.Invoke(entry);
            }
        }

        // ------------------------------------------------------------------ public operations

        public GameNotification? CreateNotification()
        {
            Require();
            return Platform?.CreateNotification();
        }

        /// <summary>Queues a notification for <paramref name="deliveryTime"/> (local time), or with the queue off hands it
        /// to the platform at once; the queued entry, or null without a notification or an adapter.</summary>
        public PendingNotification? ScheduleNotification(GameNotification? notification, DateTime deliveryTime)
        {
            Require();
            if (notification is null || Platform is null || PendingNotifications is null) return null;
            bool scheduled;
            if (Has(OperatingMode.Queue))
            {
                notification.Id ??= TimeId(Clock());
                scheduled = false;
            }
            else
            {
                Platform.ScheduleNotification(notification, deliveryTime);
                scheduled = true;
            }
            var entry = new PendingNotification(notification, deliveryTime, scheduled);
            PendingNotifications.Add(entry);
            return entry;
        }

        public void CancelNotification(int notificationId)
        {
            Require();
            if (Platform is null || PendingNotifications is null) return;
            Platform.CancelNotification(notificationId);
            var i = PendingNotifications.FindIndex(p => p.Notification.Id == notificationId);
            if (i >= 0) PendingNotifications.RemoveAt(i);
        }

        public void CancelAllNotifications()
        {
            Require();
            if (Platform is null || PendingNotifications is null) return;
            Platform.CancelAllScheduledNotifications();
            PendingNotifications.Clear();
        }

        public void DismissNotification(int notificationId)
        {
            Require();
            Platform?.DismissNotification(notificationId);
        }

        public void DismissAllNotifications()
        {
            Require();
            Platform?.DismissAllDisplayedNotifications();
        }

        public GameNotification? GetLastNotification()
        {
            Require();
            return Platform?.GetLastNotification();
        }

        private void Require()
        {
            if (!Initialized) throw new InvalidOperationException("Must call Initialize() first.");
        }

        // ------------------------------------------------------------------ focus

        private void OnApplicationFocus(bool focused)
        {
            if (!this || Platform is null || !Initialized) return;
            inForeground = focused;
            StartCoroutine(FocusChange(focused));
        }

        private IEnumerator FocusChange(bool focused)
        {
            yield return new WaitForSecondsRealtime(FocusDelay);
            if (focused) Foregrounding();
            else HandOver();
        }

        // The frame loop ends without the focus going first (the window closed): hand over now, no later chance.
        private void OnQuitting()
        {
            if (!this || Platform is null || PendingNotifications is null) return;
            HandOver();
            if (!Platform.WaitForDesktop(QuitHandOverTimeoutMs))
                Log.Warning("Notifications: the desktop did not take the notifications before the game ended.");
        }

        /// <summary>The loss of focus: the queue goes to the platform and what is to survive is saved.</summary>
        private void HandOver()
        {
            var queue = PendingNotifications;
            if (Platform is null || queue is null) return;
            if (Has(OperatingMode.Queue))
            {
                var now = Clock();
                var soonest = now.AddSeconds(MinimumNotificationTime);
                for (var i = queue.Count - 1; i >= 0; i--)
                    if (!queue[i].Scheduled && queue[i].DeliveryTime < soonest) queue.RemoveAt(i);

                var numbered = autoBadging && queue.TrueForAll(p => p.Notification.BadgeNumber == 0);
                if (numbered)
                {
                    queue.Sort((a, b) => a.DeliveryTime.CompareTo(b.DeliveryTime));
                    var badge = 1;
                    foreach (var entry in queue)
                        if (!entry.Scheduled) entry.Notification.BadgeNumber = badge++;
                }
                for (var i = queue.Count - 1; i >= 0; i--)
                {
                    var entry = queue[i];
                    if (entry.Scheduled) continue;
                    Platform.ScheduleNotification(entry.Notification, entry.DeliveryTime);
                    entry.Schedule();
                }
                if (numbered)
                    foreach (var entry in queue) entry.Notification.BadgeNumber = 0;
            }

            var keep = new List<PendingNotification>();
            var clears = Has(OperatingMode.ClearOnForegrounding);
            foreach (var entry in queue)
            {
                if (clears ? Has(OperatingMode.RescheduleAfterClearing) && entry.Reschedule && entry.Scheduled : entry.Scheduled)
                    keep.Add(entry);
            }
            Serializer?.Serialize(keep);
        }

        /// <summary>The focus is back (and the start): the queue is rebuilt from the saved file.</summary>
        private void Foregrounding()
        {
            if (Platform is null || PendingNotifications is null) return;
            PendingNotifications.Clear();
            Platform.OnForeground();
            var loaded = Serializer?.Deserialize(Platform);
            var now = Clock();
            if (!Has(OperatingMode.ClearOnForegrounding))
            {
                if (loaded is null) return;
                foreach (var entry in loaded)
                    if (entry.DeliveryTime > now) PendingNotifications.Add(entry);
                return;
            }
            Platform.CancelAllScheduledNotifications();
            if (loaded is null || !Has(OperatingMode.RescheduleAfterClearing)) return;
            foreach (var entry in loaded)
            {
                if (entry.DeliveryTime <= now) continue;
                var again = ScheduleNotification(entry.Notification, entry.DeliveryTime);
                if (again is not null) again.Reschedule = true;
            }
        }

        private void OnNotificationReceived(GameNotification notification)
        {
            if (!inForeground || PendingNotifications is null) return;
            var i = PendingNotifications.FindIndex(p => p.Notification.Id == notification.Id);
            if (i < 0) return;
            var entry = PendingNotifications[i];
            LocalNotificationDelivered?.Invoke(entry);
            PendingNotifications.Remove(entry);
        }

        /// <summary>The queue's identifier for a notification made at <paramref name="now"/>: the absolute value of a
        /// stable 32-bit hash (FNV-1a) of the time written as yyMMddHHmmssffffff.</summary>
        internal static int TimeId(DateTime now)
        {
            var text = now.ToString("yyMMddHHmmssffffff", CultureInfo.InvariantCulture);
            var hash = 2166136261u;
            foreach (var b in Encoding.ASCII.GetBytes(text))
            {
                hash ^= b;
                hash *= 16777619u;
            }
            var signed = unchecked((int)hash);
            return signed == int.MinValue ? 0 : Math.Abs(signed);
        }
    }
}
