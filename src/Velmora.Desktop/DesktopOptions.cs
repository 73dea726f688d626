/*
 * Turns the argument list into one immutable options record, or into a one-line reason for
 * refusing it. TryParse walks the arguments once, and each recognised option replaces the record
 * with a changed copy, options that need a value taking the next argument through a local helper.
 * Rules about a single value are checked as it is read, while rules about combinations wait until
 * the loop has ended, so the order of the options does not matter to them. Callers must look at
 * the returned bool first, because the out record is filled in either way.
 */
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The executable's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when the option is absent. A given value is only checked for being non-blank; parsing
    /// does not test that the folder exists.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Width and Height hold the portrait default unless --window gives a size from 64 to 8192 on
    /// each side, or --tablet sets 768 by 1024.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Tablet { get; init; }
    /// <summary>
    /// Null means no override was given; a parsed value is at least 1.
    /// </summary>
    public int? MemoryMb { get; init; }
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null means no picture was asked for. Parsing refuses a path together with Headless.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>With <see cref="ScreenshotPath"/>: the moment the game reports at which the picture is taken.</summary>
    public ScreenshotMoment ScreenshotWhen { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// At most one of Bench, BenchGame and BenchRoad is true in a record that TryParse accepted.
    /// </summary>
    public bool Bench { get; init; }
    public bool BenchGame { get; init; }
    public bool BenchRoad { get; init; }
    /// <summary>Rounds of the shipped roster the road bench plays (a longer road to watch memory over).</summary>
    public int RoadLaps { get; init; } = 1;
    /// <summary>
    /// Remembers that --road-laps was typed, which RoadLaps alone cannot tell: "--road-laps 1"
    /// leaves the same number as the default, yet must still be refused without --bench-road.
    /// </summary>
    private bool RoadLapsGiven { get; init; }
    public string? FontFile { get; init; }
    /// <summary>Where vehicle bundles are downloaded from, overriding the service settings and profile.json.</summary>
    public string? DeliveryUrl { get; init; }
    public bool Help { get; init; }
    /// <summary>Show the frame display (smoothed frame time and rate) in the upper-left corner.</summary>
    public bool Fps { get; init; }

    /// <summary>
    /// The help text states this number by hand under --bench, so change both together.
    /// </summary>
    public const int DefaultBenchFrames = 600;

    /// <summary>
    /// A plain raw string without interpolation: the defaults and sizes quoted in it are literal
    /// text and do not follow the properties. The indentation of the closing quotes is stripped
    /// from each line.
    /// </summary>
    public const string Usage =
        """
        Usage: Velmora [options]

          --data-dir DIR      keep saves, preferences and caches in DIR
          --tablet            open a tablet-sized window (768x1024)
          --window WxH        open a window of W by H pixels (default 540x960)
          --memory-mb N       report N MB of system memory to the game (else profile.json's deviceMemoryMb)
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame before quitting
          --screenshot-when MOMENT
                              take that picture and quit at the first frame that shows MOMENT: splash-shown (the
                              splash up with its bar filling) or wash-shown (the first stage playable); --frames N
                              bounds the wait, and a run that ends before the moment fails
          --headless          no window, no GPU: fixed 60 steps per second, as fast as possible
          --bench             run the benchmark's load scene (500 sprites, 2,000 particles, a scratch surface being
                              stroked) and print the frame-time median and 99th percentile over --frames N frames
                              (default 600)
          --bench-game        play the real game as a returning player (a temporary data folder unless --data-dir
                              is given): go on into the first stage, idle, scrub it with a scripted pointer, and
                              print frame times, allocations and load times as one JSON line
          --bench-road        play every shipped vehicle in the window as a returning player, one after the other
                              through the continue (offers declined, ads closed at once; from the first playable
                              stage on, one fixed game step per drawn frame); print each stage's longest frame and
                              each vehicle's memory (RSS before and after a full GC, managed heap after it), and the
                              figures as one JSON object on the last line. Without --data-dir it runs twice in one
                              new temporary data folder: first with an empty art cache (one lap; its longest frame
                              is max_frame_ms_empty_cache), then warm with the cache the first pass filled. With
                              --data-dir it runs once, with that folder's cache as it finds it
          --road-laps N       with --bench-road: play the roster N times over (default 1)
          --font FILE         TrueType font for text (also VELMORA_FONT)
          --fps               show the frame time and frame rate in the upper-left corner
          --delivery URL      download vehicle bundles from URL (https, or http://127.0.0.1:PORT/ for the local
                              bundle server), instead of services.json's or profile.json's deliveryBaseUrl
          --help              show this help
        """;

    /// <summary>Parses the arguments; false with a one-line reason for anything it does not understand.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Assigned before anything can fail, since both out parameters need a value on each
        // return. After a failure the record holds whatever was read before the bad argument. A
        // repeated option overwrites the earlier one, so "--frames 10 --frames 20" ends with 20.
        options = new DesktopOptions();
        error = "";
        // Needed because "--window 540x960" equals the defaults, so the size itself cannot show
        // that the option was used.
        bool windowGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Consumes the next argument by advancing the loop's own index, so the value is not
            // read again as an option. With "--frames 600 --fps", i goes from 0 to 1 here and the
            // loop then moves to 2. If the next argument is missing or starts with "--", it
            // returns null and leaves i alone, and the caller reports the error. A single dash is
            // let through, so "-5" arrives as a value.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing carries on after this, so a later bad argument still makes the whole
                    // call return false even though help was asked for.
                    options = options with { Help = true };
                    break;
                case "--fps":
                    options = options with { Fps = true };
                    break;
                case "--tablet":
                    options = options with { Tablet = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--bench":
                    options = options with { Bench = true };
                    break;
                case "--bench-game":
                    options = options with { BenchGame = true };
                    break;
                case "--bench-road":
                    options = options with { BenchRoad = true };
                    break;
                case "--road-laps":
                {
                    var v = Value();
                    // NumberStyles.None accepts digits alone: a sign, spaces or separators fail,
                    // as do null and numbers too large for an int. The extra test removes 0.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"--road-laps needs a positive whole number (got '{v}')"; return false; }
                    options = options with { RoadLaps = n, RoadLapsGiven = true };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return false; }
                    options = options with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return false; }
                    options = options with { ScreenshotPath = v };
                    break;
                }
                case "--screenshot-when":
                {
                    var v = Value();
                    // A null result from Parse, rather than an exception, marks a moment that was
                    // not understood.
                    if (ScreenshotMomentWatch.Parse(v) is not { } moment) { error = $"--screenshot-when needs splash-shown or wash-shown (got '{v}')"; return false; }
                    options = options with { ScreenshotWhen = moment };
                    break;
                }
                case "--font":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--font needs a .ttf file"; return false; }
                    options = options with { FontFile = v };
                    break;
                }
                case "--delivery":
                {
                    var v = Value();
                    // The address is repeated with any user and password in it hidden: the line goes to the terminal.
                    if (string.IsNullOrWhiteSpace(v) || !Tandrel.DLCSystem.BundleDelivery.TryParseAddress(v, out _, out _))
                    { error = $"--delivery needs an https address or http on 127.0.0.1 (got '{Tandrel.DLCSystem.BundleDelivery.Redacted(v)}'{(v is null ? "" : ": " + Problem(v))})"; return false; }
                    options = options with { DeliveryUrl = v };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (!TryParseSize(v, out var w, out var h)) { error = $"--window needs WIDTHxHEIGHT between 64 and 8192 (got '{v}')"; return false; }
                    options = options with { Width = w, Height = h };
                    windowGiven = true;
                    break;
                }
                case "--memory-mb":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var mb) || mb <= 0)
                    { error = $"--memory-mb needs a positive whole number (got '{v}')"; return false; }
                    options = options with { MemoryMb = mb };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"--frames needs a positive whole number (got '{v}')"; return false; }
                    options = options with { Frames = n };
                    break;
                }
                // Stray words land here as well as misspelt options, and matching is
                // case-sensitive, so "--FPS" is unknown.
                default:
                    error = $"unknown option '{arg}' (see --help)";
                    return false;
            }
        }
        // This must come before the next line overwrites Width and Height, or the size typed with
        // --window would be silently lost.
        if (options.Tablet && windowGiven) { error = "--tablet and --window both set the window size; use one"; return false; }
        if (options.Tablet) options = options with { Width = 768, Height = 1024 };
        // Counts the flags that are set, so repeating the same benchmark option still counts as
        // one.
        if ((options.Bench ? 1 : 0) + (options.BenchGame ? 1 : 0) + (options.BenchRoad ? 1 : 0) > 1)
        { error = "--bench, --bench-game and --bench-road are different benchmarks; use one"; return false; }
        if (options.RoadLapsGiven && !options.BenchRoad) { error = "--road-laps is for --bench-road"; return false; }
        if (options.BenchRoad && options.Headless) { error = "--bench-road measures the window; it cannot be used with --headless"; return false; }
        if (options.Headless && options.ScreenshotPath is not null) { error = "--screenshot needs a window; it cannot be used with --headless"; return false; }
        // Relies on LastFrame being the enum's default value, because ScreenshotWhen has no
        // initialiser; otherwise a run without screenshot options would be refused here.
        if (options.ScreenshotWhen != ScreenshotMoment.LastFrame && options.ScreenshotPath is null) { error = "--screenshot-when needs --screenshot PATH"; return false; }
        return true;
    }

    /// <summary>
    /// Parses the address a second time just to obtain the reason, which the check in TryParse
    /// discards. The caller skips it for a null value.
    /// </summary>
    private static string Problem(string address)
    {
        Tandrel.DLCSystem.BundleDelivery.TryParseAddress(address, out _, out var problem);
        return problem;
    }

    /// <summary>
    /// Accepts two digit-only numbers around one x of either case. "1024X768" passes; "800x" fails
    /// on its empty second part, and "1x2x3" on having three parts. The out values mean nothing
    /// after false: "32x960" is refused with width already set to 32.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Both are set up front because the early return, and the && chain stopping at its first
        // failure, can leave either number unparsed.
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
