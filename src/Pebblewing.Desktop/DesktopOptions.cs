/*
 * Turns the command line into one options object, or into a single message for the user when
 * something is wrong. Parse walks the arguments once from left to right, and TakeValue fetches the
 * value of an option that needs one and moves the shared index past it. Options that exclude or
 * need each other are checked only after the walk, so their order on the command line does not
 * matter. The first problem ends the parse with null, so a caller gets either a whole, checked
 * object or an error, never a half-filled one. Apart from Device, the properties can be set only
 * from inside this class.
 */
using System.Globalization;

namespace Pebblewing.Desktop;

/// <summary>The command line of the desktop executable, parsed and checked before anything opens.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: nothing ties the two together, so a new or changed
    /// option has to be edited in both places. Each line but the last ends in its own line break,
    /// and the indented lines carry on the option above them.
    /// </summary>
    public const string Usage =
        "usage: Pebblewing.Desktop [--frames N] [--screenshot PATH] [--screenshot-at FRAME:PATH ...] [--data-dir DIR] [--script FILE] [--seed N] [--device-time ISO] [--install-referrer TEXT] [--from-notification ID] [--headless] [--crash-test KIND] [--focus-loss FRAME:COUNT] [--ui-sample] [--design NAMES] [--challenge]\n" +
        "  --frames N         quit after N frames (N >= 1)\n" +
        "  --screenshot PATH  save a PNG of the window after the last frame\n" +
        "  --screenshot-at FRAME:PATH  save a PNG of the window after frame FRAME (counted from 1); may be repeated\n" +
        "  --data-dir DIR     keep the player's data in DIR (default: PEBBLEWING_DATA_DIR or the user data folder)\n" +
        "  --script FILE      replay scripted input from FILE\n" +
        "  --seed N           fix the game's random numbers (a whole number), so a scripted run repeats to the pixel\n" +
        "  --device-time ISO  start the device clock at that date and time (e.g. 2026-03-14T09:30:00, local unless it\n" +
        "                     ends in Z or an offset); it runs on from there. Server time still comes from the server\n" +
        "  --install-referrer TEXT  (for trying attribution) answer the first launch's install-referrer query with TEXT,\n" +
        "                     e.g. 'utm_source=partner&utm_medium=cross_promo'; without it the desktop has no referrer\n" +
        "  --from-notification ID  this launch stands for a tap on the scheduled notification ID (see notifications.json)\n" +
        "  --headless         run the same loop without a window, 1/60 s per frame, as fast as possible\n" +
        "  --crash-test KIND  check the error log: fail on purpose (with --frames): 'frame' in a component's update,\n" +
        "                     'main' on the main thread or 'worker' on a worker thread after the last frame\n" +
        "  --focus-loss FRAME:COUNT  (for tests) the window acts as if it lost its focus after frame FRAME for COUNT\n" +
        "                     frames: the game stops there and goes on when the focus is back\n" +
        "  --ui-sample        show the UI kit's sample screen (rich text with an icon, the warped title) instead of the game\n" +
        "  --design NAMES     open the level design view with the pieces NAMES (piece names joined with ':', e.g. BK1:PC3);\n" +
        "                     the right mouse button pans, the wheel zooms, R resets the view\n" +
        "  --challenge        (for developers) start an endless challenge run as soon as the title takes taps (the live event's, when one is on)\n" +
        "  --ad-fill KINDS    which stand-in ads fill: all (default), none, or some of rewarded,interstitial,banner joined with ','\n" +
        "  --device-... VALUE a phone fact for trying the rules that read it (see the README): --device-platform,\n" +
        "                     --device-api-level, --device-model, --device-manufacturer, --device-soc, --device-os,\n" +
        "                     --device-memory, --device-cores, --device-dpi, --device-screen, --device-country";

    /// <summary>Frames to run before quitting; null runs until the game or the window asks to quit.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Null when no last-frame picture was asked for. The path is taken as given: Parse does not
    /// test whether it can be written. It is never set together with Headless.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Screenshots taken during the run: after which frame (counted from 1), and where to, in frame order.</summary>
    public IReadOnlyList<(int Frame, string Path)> ScreenshotsAt => _ScreenshotsAt;

    /// <summary>
    /// Backs ScreenshotsAt and stays sorted by rising frame because Parse inserts each entry at its
    /// place. Appending blindly would break the order that the property promises.
    /// </summary>
    private readonly List<(int Frame, string Path)> _ScreenshotsAt = [];

    /// <summary>
    /// Null when the option was not given, which leaves the choice of folder to the code that reads
    /// this. Parse does not check that the folder exists.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Only the path is kept here. Parse does not open the file, so a missing script is not
    /// reported as a command line error.
    /// </summary>
    public string? ScriptPath { get; private set; }

    /// <summary>The seed of the game's random numbers; null leaves them unseeded.</summary>
    public int? Seed { get; private set; }

    /// <summary>Where the device clock starts; null reads the machine's clock.</summary>
    public DateTimeOffset? DeviceTime { get; private set; }

    /// <summary>The install referrer the first launch's query answers with; null: none (not supported).</summary>
    public string? InstallReferrer { get; private set; }

    /// <summary>The id of the scheduled notification this launch stands for a tap on; null: a plain launch.</summary>
    public int? FromNotification { get; private set; }

    /// <summary>
    /// Parse refuses this together with either kind of screenshot, since there is no window to take
    /// a picture of.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Only a mark: parsing goes on after --help, so a bad option later on the line still gives an
    /// error and no options object.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Boot the UI kit's sample screen instead of the game (a developer's and the window test's view).</summary>
    public bool UiSample { get; private set; }

    /// <summary>Piece names for the level design view (instead of the game); null plays the game.</summary>
    public string? Design { get; private set; }

    /// <summary>Start an endless challenge run once the game's title is ready (no menu starts one yet).</summary>
    public bool Challenge { get; private set; }

    /// <summary>The device the native bridge answers for: the machine's own, with the phone facts given.</summary>
    public Pebblewing.Platform.NativeDeviceFacts Device { get; } = new();

    /// <summary>Which kinds of stand-in ad fill; null leaves every kind filling.</summary>
    public Pebblewing.Platform.AdFills? AdFills { get; private set; }

    /// <summary>A stretch of frames, after frame <c>Start</c> (counted from 1), during which the window counts as unfocused.</summary>
    public (int Start, int Count)? FocusLoss { get; private set; }

    /// <summary>Whether loop frame <paramref name="frame"/> (counted from 1) falls in the simulated focus loss.</summary>
    public bool IsInFocusLoss(int frame) => FocusLoss is { } loss && frame > loss.Start && frame <= loss.Start + loss.Count;

    /// <summary>A deliberate failure, so the error log can be checked from outside; none in a normal run.</summary>
    public CrashTestKind CrashTest { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on bad input returns null and sets <paramref name="error"/> to a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled in step by step and handed out only at the very end. When an option with a single
        // value is repeated, the last one wins, while --screenshot-at adds to its list.
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            // TakeValue moves i on to the value, so at the top of each round i points at an
            // option. For "--frames 60 --headless" i is 0, becomes 1 while the value is taken, and
            // the loop goes on at 2.
            var arg = args[i];
            // The sections of a switch share one scope, which is why each case gives its out
            // variables names of their own. Matching is exact and case-sensitive, so "--Frames"
            // ends in the default case.
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--challenge":
                    options.Challenge = true;
                    break;
                case "--ui-sample":
                    options.UiSample = true;
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, arg, out var frames, out error))
                    {
                        return null;
                    }

                    // NumberStyles.None lets through digits only: "-5", "+5", " 5" and "1,000" all
                    // fail, and so does a number too large for an int. Zero parses, so it needs
                    // the test of its own.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a whole number of frames of at least 1, not '{frames}'";
                        return null;
                    }
                    options.Frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var shot, out error))
                    {
                        return null;
                    }

                    options.ScreenshotPath = shot;
                    break;
                case "--screenshot-at":
                    if (!TakeValue(args, ref i, arg, out var at, out error))
                    {
                        return null;
                    }

                    // The first colon divides the two parts, so the path may hold colons itself:
                    // "120:C:/shots/a.png" gives frame 120 and the path "C:/shots/a.png".
                    var colon = at.IndexOf(':', StringComparison.Ordinal);
                    // No colon (-1) and nothing before it (0) are both caught first, which also
                    // keeps AsSpan from getting a negative length. A colon at the very end would
                    // mean an empty path.
                    if (colon <= 0 || colon == at.Length - 1
                        || !int.TryParse(at.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var atFrame) || atFrame < 1)
                    {
                        error = $"--screenshot-at needs FRAME:PATH with a frame of at least 1, not '{at}'";
                        return null;
                    }
                    // Kept in frame order; shots of the same frame in the order given.
                    var place = options._ScreenshotsAt.FindIndex(shot => shot.Frame > atFrame);
                    // FindIndex gives the first entry with a later frame, or -1 when there is
                    // none, and then the new one goes at the end. Frames given as 30, 10, 30 end
                    // up as 10, 30, 30, with the two shots of frame 30 in the order they were
                    // typed.
                    options._ScreenshotsAt.Insert(place < 0 ? options._ScreenshotsAt.Count : place, (atFrame, at[(colon + 1)..]));
                    break;
                case "--focus-loss":
                    if (!TakeValue(args, ref i, arg, out var loss, out error))
                    {
                        return null;
                    }

                    var split = loss.IndexOf(':', StringComparison.Ordinal);
                    // The start may be 0, unlike a screenshot's frame, because the loss begins
                    // after that frame: "0:5" covers frames 1 to 5 and "10:3" covers 11 to 13.
                    // "10:" fails because an empty span does not parse as a number.
                    if (split <= 0
                        || !int.TryParse(loss.AsSpan(0, split), NumberStyles.None, CultureInfo.InvariantCulture, out var lossStart)
                        || !int.TryParse(loss.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var lossCount) || lossCount < 1)
                    {
                        error = $"--focus-loss needs FRAME:COUNT with whole numbers and a count of at least 1, not '{loss}'";
                        return null;
                    }
                    options.FocusLoss = (lossStart, lossCount);
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, arg, out var dir, out error))
                    {
                        return null;
                    }

                    options.DataDir = dir;
                    break;
                case "--design":
                    if (!TakeValue(args, ref i, arg, out var design, out error))
                    {
                        return null;
                    }

                    options.Design = design;
                    break;
                case "--script":
                    if (!TakeValue(args, ref i, arg, out var script, out error))
                    {
                        return null;
                    }

                    options.ScriptPath = script;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, arg, out var seedText, out error))
                    {
                        return null;
                    }

                    // Zero is a valid seed. A minus sign or a value above int.MaxValue makes
                    // TryParse fail, which is why the message names that range.
                    if (!int.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number from 0 to {int.MaxValue}, not '{seedText}'";
                        return null;
                    }
                    options.Seed = seed;
                    break;
                case "--device-time":
                    if (!TakeValue(args, ref i, arg, out var timeText, out error))
                    {
                        return null;
                    }

                    // The clock's own parser decides which forms are accepted and says what is
                    // wrong; only the option's name is put in front of its message.
                    if (!Pebblewing.Framework.DeviceClock.TryParse(timeText, out var deviceTime, out var timeProblem))
                    {
                        error = "--device-time: " + timeProblem;
                        return null;
                    }
                    options.DeviceTime = deviceTime;
                    break;
                case "--install-referrer":
                    if (!TakeValue(args, ref i, arg, out var referrer, out error))
                    {
                        return null;
                    }

                    options.InstallReferrer = referrer;
                    break;
                case "--from-notification":
                    if (!TakeValue(args, ref i, arg, out var idText, out error))
                    {
                        return null;
                    }

                    if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var notificationId))
                    {
                        error = "--from-notification needs a whole number";
                        return null;
                    }
                    options.FromNotification = notificationId;
                    break;
                case "--crash-test":
                    if (!TakeValue(args, ref i, arg, out var kind, out error))
                    {
                        return null;
                    }

                    // None doubles as the mark for an unknown word, so the test below can refuse
                    // it. A new kind needs an arm here, or its word is turned away as unknown.
                    options.CrashTest = kind switch
                    {
                        "frame" => CrashTestKind.Frame,
                        "main" => CrashTestKind.Main,
                        "worker" => CrashTestKind.Worker,
                        _ => CrashTestKind.None,
                    };
                    if (options.CrashTest == CrashTestKind.None)
                    {
                        error = $"--crash-test takes frame, main or worker, not '{kind}'";
                        return null;
                    }
                    break;
                case "--ad-fill":
                    if (!TakeValue(args, ref i, arg, out var fills, out error))
                    {
                        return null;
                    }
                    // The parser writes its message straight into error, so it reaches the user
                    // unchanged.
                    if (!Pebblewing.Platform.AdFills.TryParse(fills, out var parsedFills, out error))
                    {
                        return null;
                    }
                    options.AdFills = parsedFills;
                    break;
                // Catches the whole family of device facts by prefix. "--device-time" has its own
                // case above and so never gets here, and a further option with this prefix that is
                // not a device fact would need the same.
                case var device when device.StartsWith("--device-", StringComparison.Ordinal):
                    // The value is taken first, so a missing one is reported before the name is
                    // looked at. TrySet gets the full option name, prefix included, and its
                    // refusal becomes the error.
                    if (!TakeValue(args, ref i, arg, out var fact, out error) || !options.Device.TrySet(arg, fact, out error))
                    {
                        return null;
                    }
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Both kinds of screenshot are tested, though the message names just the one. Standing
        // after the loop, this catches "--headless --screenshot a.png" as well as the reverse
        // order.
        if (options.Headless && (options.ScreenshotPath != null || options._ScreenshotsAt.Count > 0))
        {
            error = "--screenshot needs the window; it cannot be combined with --headless";
            return null;
        }
        if (options.Challenge && (options.Design != null || options.UiSample))
        {
            error = "--challenge plays the game; it cannot be combined with --design or --ui-sample";
            return null;
        }
        // Without --crash-test the property still has its default, so None must stay the enum's
        // zero value, or a plain run without --frames would be refused here.
        if (options.CrashTest != CrashTestKind.None && options.Frames == null)
        {
            error = "--crash-test needs --frames N: the deliberate error comes at the end of the run";
            return null;
        }
        return options;
    }

    /// <summary>
    /// Takes the argument after option as its value and steps i on to it. On failure i stays put,
    /// value is empty and error names the option, so callers just return null. On success error is
    /// cleared.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        // A following argument that starts with two dashes counts as the next option, so
        // "--data-dir --headless" reports a missing value rather than using "--headless" as a
        // folder. A single dash passes: "--seed -5" gets its value here and is turned down by the
        // number check instead.
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{option} needs a value";
            return false;
        }
        i++;
        value = args[i];
        error = null;
        return true;
    }
}
