using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tmds.DBus.Protocol;

namespace Tandrel.NotificationSystem
{
    // The game has a Task of its own (the touch activity).
    using Task = System.Threading.Tasks.Task;

    /// <summary>The desktop's notification service, as the platform adapter uses it.</summary>
    internal interface INotificationBus : IDisposable
    {
        /// <summary>Whether the notification service is on the bus; false (not a fault) when there is no bus.</summary>
        Task<bool> IsServicePresentAsync();
        /// <summary>Shows a notification now; the service's own identifier comes back.</summary>
        Task<uint> NotifyAsync(string appName, string summary, string body);
        Task CloseAsync(uint serverId);
    }

    /// <summary>The session's per-user timers: a notification shown at a time, also after the game has closed. The
    /// requests return at once; the work happens in order, off the frame loop.</summary>
    internal interface IUserTimers
    {
        Task<bool> IsAvailableAsync();
        /// <summary>Schedules notification <paramref name="id"/> (a failure is logged).</summary>
        void Schedule(int id, DateTime localTime, string title, string body);
        void Cancel(int id);
        /// <summary>Cancels every notification timer of the game, also those of earlier runs.</summary>
        void CancelAll();
        /// <summary>Done once everything asked so far has been done.</summary>
        Task Idle { get; }
    }

    /// <summary>A desktop without a notification service.</summary>
    internal sealed class NoNotificationBus : INotificationBus
    {
        public Task<bool> IsServicePresentAsync() => System.Threading.Tasks.Task.FromResult(false);
        public Task<uint> NotifyAsync(string appName, string summary, string body) => System.Threading.Tasks.Task.FromResult(0u);
        public Task CloseAsync(uint serverId) => System.Threading.Tasks.Task.CompletedTask;
        public void Dispose() { }
    }

    /// <summary>A session without per-user timers.</summary>
    internal sealed class NoUserTimers : IUserTimers
    {
        public Task<bool> IsAvailableAsync() => System.Threading.Tasks.Task.FromResult(false);
        public void Schedule(int id, DateTime localTime, string title, string body) { }
        public void Cancel(int id) { }
        public void CancelAll() { }
        public Task Idle => System.Threading.Tasks.Task.CompletedTask;
    }

    /// <summary>Runs a program with an argument list (never through a shell) and gives its exit code; -1 when it could
    /// not be started.</summary>
    internal interface ICommandRunner
    {
        int Run(string program, IReadOnlyList<string> arguments);
    }

    internal sealed class ProcessRunner : ICommandRunner
    {
        /// <summary>Milliseconds a helper program may take before it is given up on.</summary>
        public const int TimeoutMs = 5000;

        public int Run(string program, IReadOnlyList<string> arguments)
        {
            var info = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            try
            {
                using var process = Process.Start(info);
                if (process is null) return -1;
                process.StandardOutput.ReadToEndAsync();
                process.StandardError.ReadToEndAsync();
                if (!process.WaitForExit(TimeoutMs))
                {
                    try { process.Kill(); } catch (InvalidOperationException) { }
                    return -1;
                }
                return process.ExitCode;
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                return -1;
            }
        }
    }

    /// <summary>
    /// Per-user systemd timers: each notification is a transient timer unit named after its identifier, whose service
    /// asks the notification service, over the session bus, to show it. Titles and texts travel as single arguments.
    /// busctl takes options anywhere among its arguments, so its options end before the call: otherwise the closing
    /// timeout "-1", or a title that starts with "-", would be read as an option.
    /// </summary>
    internal sealed class SystemdUserTimers : IUserTimers
    {
        public const string UnitPrefix = "velmora-notification-";
        private readonly ICommandRunner _run;
        private readonly object _gate = new();
        private Task<bool>? _available;
        private Task _queue = System.Threading.Tasks.Task.CompletedTask;

        public SystemdUserTimers() : this(new ProcessRunner()) { }

        internal SystemdUserTimers(ICommandRunner run) => _run = run;

        public Task Idle
        {
            get { lock (_gate) return _queue; }
        }

        public Task<bool> IsAvailableAsync()
        {
            lock (_gate)
                return _available ??= System.Threading.Tasks.Task.Run(() => _run.Run("systemctl", ["--user", "show-environment"]) == 0);
        }

        public void Schedule(int id, DateTime localTime, string title, string body)
        {
            var unit = Unit(id);
            var when = localTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            string[] command = [
                "--user", "--unit=" + unit, "--collect", "--on-calendar=" + when, "--timer-property=AccuracySec=1s",
                "--", "busctl", "--user", "--", "call", "org.freedesktop.Notifications", "/org/freedesktop/Notifications",
                "org.freedesktop.Notifications", "Notify", "susssasa{sv}i",
                Plain(AppInfo.productName), "0", "", Plain(title), Plain(body), "0", "0", "-1",
            ];
            Enqueue(() =>
            {
                // A timer left from an earlier hand-over of the same notification goes first.
                _run.Run("systemctl", ["--user", "stop", unit + ".timer"]);
                var code = _run.Run("systemd-run", command);
                if (code != 0) Log.Warning($"Notifications: systemd-run could not set the timer for notification {id} (exit code {code}).");
            });
        }

        public void Cancel(int id) => Enqueue(() => _run.Run("systemctl", ["--user", "stop", Unit(id) + ".timer"]));

        public void CancelAll() => Enqueue(() => _run.Run("systemctl", ["--user", "stop", UnitPrefix + "*.timer"]));

        private static string Unit(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

        private void Enqueue(Action work)
        {
            var available = IsAvailableAsync();
            lock (_gate)
            {
                _queue = _queue.ContinueWith(_ =>
                {
                    try
                    {
                        if (!available.Result) return;
                        work();
                    }
                    catch (Exception ex) { Log.Warning("Notifications: a timer command failed: " + ex.Message); }
                }, TaskScheduler.Default);
            }
        }

        // The unit's command line expands % and $, and control characters have no place in a notification.
        internal static string Plain(string text)
        {
            var b = new StringBuilder(text.Length);
            foreach (var c in text)
            {
                if (char.IsControl(c)) b.Append(' ');
                else if (c == '%') b.Append("%%");
                else if (c == '$') b.Append("$$");
                else b.Append(c);
            }
            return b.ToString();
        }
    }

    /// <summary>The freedesktop notification service on the session bus (org.freedesktop.Notifications).</summary>
    internal sealed class SessionNotificationBus : INotificationBus
    {
        private const string Service = "org.freedesktop.Notifications";
        private const string ObjectPath = "/org/freedesktop/Notifications";
        private readonly object _gate = new();
        private readonly string? _address;
        private Task<DBusConnection?>? _connection;
        private bool _disposed;

        /// <summary>The session bus of the desktop.</summary>
        public SessionNotificationBus() : this(DBusAddress.Session) { }

        /// <summary>The bus at <paramref name="address"/> (none: no bus).</summary>
        internal SessionNotificationBus(string? address) => _address = address;

        public async Task<bool> IsServicePresentAsync()
        {
            var connection = await Connect().ConfigureAwait(false);
            if (connection is null) return false;
            try
            {
                if (await connection.CallMethodAsync(NameHasOwner(connection), (Message m, object? _) => m.GetBodyReader().ReadBool(), null).ConfigureAwait(false))
                    return true;
                // Not running yet, but the bus may start it on demand.
                var names = await connection.CallMethodAsync(ListActivatableNames(connection), (Message m, object? _) => m.GetBodyReader().ReadArrayOfString(), null).ConfigureAwait(false);
                return Array.IndexOf(names, Service) >= 0;
            }
            catch (DBusErrorReplyException) { return false; }
        }

        public async Task<uint> NotifyAsync(string appName, string summary, string body)
        {
            var connection = await Connect().ConfigureAwait(false) ?? throw new InvalidOperationException("no session bus");
            return await connection.CallMethodAsync(Notify(connection, appName, summary, body), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }

        public async Task CloseAsync(uint serverId)
        {
            var connection = await Connect().ConfigureAwait(false);
            if (connection is null) return;
            await connection.CallMethodAsync(CloseNotification(connection, serverId)).ConfigureAwait(false);
        }

        private static MessageBuffer NameHasOwner(DBusConnection connection)
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
            writer.WriteString(Service);
            return writer.CreateMessage();
        }

        private static MessageBuffer ListActivatableNames(DBusConnection connection)
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "ListActivatableNames", null);
            return writer.CreateMessage();
        }

        private static MessageBuffer Notify(DBusConnection connection, string appName, string summary, string body)
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
            writer.WriteString(appName);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(summary);
            writer.WriteString(body);
            writer.WriteArray(Array.Empty<string>());
            writer.WriteDictionary(new Dictionary<string, VariantValue>());
            writer.WriteInt32(-1);
            return writer.CreateMessage();
        }

        private static MessageBuffer CloseNotification(DBusConnection connection, uint serverId)
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u");
            writer.WriteUInt32(serverId);
            return writer.CreateMessage();
        }

        public void Dispose()
        {
            Task<DBusConnection?>? connection;
            lock (_gate)
            {
                _disposed = true;
                connection = _connection;
            }
            if (connection is { IsCompletedSuccessfully: true, Result: { } c }) c.Dispose();
        }

        private Task<DBusConnection?> Connect()
        {
            lock (_gate)
            {
                if (_disposed) return Task.FromResult<DBusConnection?>(null);
                return _connection ??= ConnectAsync(_address);
            }
        }

        private static async Task<DBusConnection?> ConnectAsync(string? address)
        {
            if (string.IsNullOrEmpty(address)) return null;
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                return connection;
            }
            catch (Exception ex) when (ex is DBusConnectionException or IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
            {
                connection.Dispose();
                return null;
            }
        }
    }
}
