using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Threading;

/// <summary>
/// The reachability check of the service hub: from the first gameplay scene on (the hub's
/// <see cref="ServiceManager.isDisplayNoInternet"/>), every <see cref="checkInterval"/> seconds of real time (half that while
/// offline) it asks whether the device has a network and, when a delivery address is configured, whether that address
/// answers. The no-internet popup shows while the answer is no and goes at the first check that finds the device
/// online; the scene's interface manager ignores taps meanwhile. <see cref="isConnected"/> is what a failed download
/// waits on before it is tried again; it is false until the first check.
/// </summary>
public sealed class InternetCheck : Component
{
    public const float DefaultCheckInterval = 5f;
    public const string MissingPopupError = "No Internet Popup is not assigned.";

    /// <summary>The popup telling the player the device is offline.</summary>
    public GameObject? noInternetPopup;
    /// <summary>Seconds of real time between checks; halved while the popup is shown.</summary>
    public float checkInterval = DefaultCheckInterval;
    private float timer;
    private float currentCheckInterval;
    private double _lastUpdate;
    /// <summary>The result of the last check; false until the first.</summary>
    [Transient] public bool isConnected;

    // The delivery address is asked off the frame: a request made here every few seconds would be tens of
    // kilobytes of garbage each time.
    private readonly ReachabilityProbe _probe = new();

    /// <summary>Whether the operating system reports any network besides loopback. A seam for tests.</summary>
    public static Func<bool> NetworkAvailable { get; set; } = OperatingSystemNetwork;

    /// <summary>
    /// Seconds of real time, which pace the checks. Not the frame clock: a headless run steps its frames far faster
    /// than real time, and would ask the delivery address thousands of times a minute; a time scale of 0 would stop
    /// the checks. A seam for tests.
    /// </summary>
    public static Func<double> RealSeconds { get; set; } = StopwatchSeconds;

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    protected override void Start()
    {
        timer = currentCheckInterval = checkInterval;
        _lastUpdate = RealSeconds();
        // Without its popup the check still keeps isConnected up to date for the download's retry.
        if (!noInternetPopup) Log.Error(MissingPopupError);
        else noInternetPopup.SetActive(false);
        ReadNetworkStateAhead();
    }

    protected override void Update()
    {
        var now = RealSeconds();
        var elapsed = (float)(now - _lastUpdate);
        _lastUpdate = now;
        var hub = ServiceManager.instance;
        if (!hub || !hub.isDisplayNoInternet) return;
        if (_probe.IsAsking) return; // the check ends when the address has answered or given up
        if (_probe.TryTakeAnswer(out var answered))
        {
            Apply(answered);
            return;
        }
        timer -= elapsed;
        if (timer <= 0f) CheckInternetConnection();
    }

    protected override void OnDestroy() => _probe.Dispose();

    private void CheckInternetConnection()
    {
        if (!IsInternetAvailable())
        {
            Apply(false);
            return;
        }
        var delivery = global::Velmora.Services.ServiceRegistry.Delivery;
        if (!delivery.isConfigured)
        {
            Apply(true);
            return;
        }
        _probe.Ask(delivery);
    }

    /// <summary>A route exists: always to this machine's own delivery address, else when the system has a network.</summary>
    private static bool IsInternetAvailable()
    {
        var address = global::Velmora.Services.ServiceRegistry.Delivery.baseAddress;
        if (address is { IsLoopback: true }) return true;
        return NetworkAvailable();
    }

    private void Apply(bool connected)
    {
        isConnected = connected;
        var ui = UIManager.Instance;
        if (ui) ui.isInternetPanel = !connected;
        if (noInternetPopup && noInternetPopup.activeSelf == connected) noInternetPopup.SetActive(!connected);
        currentCheckInterval = connected ? checkInterval : checkInterval / 2f;
        timer = currentCheckInterval;
    }

    // Reading the interfaces is costly (tens of kilobytes each time): the state is read once, off the frame, then
    // kept up to date by the system's change notices rather than read again at every check.
    private static volatile int _networkState; // 0 unread, 1 offline, 2 online
    private static int _readingAhead;
    private static readonly object NetworkGate = new();

    /// <summary>Reads the system's network state on a pool thread, once a process, so the first check (a few seconds
    /// later, on the frame) finds it read.</summary>
    internal static void ReadNetworkStateAhead()
    {
        if (_networkState != 0 || Interlocked.Exchange(ref _readingAhead, 1) != 0) return;
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            // Left to the pool, an exception would end the process; the check on the frame reads the state itself.
            try { OperatingSystemNetwork(); }
            catch (Exception ex) { Log.Warning($"InternetCheck: reading the network state ahead failed ({ex.GetType().Name}: {ex.Message})."); }
        });
    }

    internal static bool OperatingSystemNetwork()
    {
        var state = _networkState;
        if (state != 0) return state == 2;
        lock (NetworkGate) return ReadNetworkState();
    }

    private static bool ReadNetworkState()
    {
        var state = _networkState;
        if (state != 0) return state == 2; // read by the other thread meanwhile
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, e) => _networkState = e.IsAvailable ? 2 : 1;
            var available = NetworkInterface.GetIsNetworkAvailable();
            _networkState = available ? 2 : 1;
            return available;
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException)
        {
            // Said once: the state is not asked again.
            _networkState = 2;
            Log.Warning("InternetCheck: the network state cannot be read (" + ex.Message + "); counted as online.");
            return true;
        }
    }
}
