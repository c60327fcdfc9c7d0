/*
 * Turns the argument array into one options object that Program reads to choose between printing
 * something, running without a window and opening one. TryParse walks the arguments once, setting
 * a property per option and stopping at the first bad one with a message. After the walk it checks
 * combinations, so the order of the options on the line does not matter, and then it derives the
 * headless setting from other options. The setters are private, so the values stay as TryParse
 * left them.
 */
using System.Globalization;

namespace Groundworks.Desktop;

/// <summary>The program's options, parsed from the command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Set by --headless, but also derived at the end of TryParse for --level-list and for
    /// --autopilot without a window option.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// 0 means the option was not given, since the parser refuses 0 as a value; Seconds works the
    /// same way.
    /// </summary>
    public long Frames { get; private set; }

    public double Seconds { get; private set; }

    /// <summary>
    /// Null when not given, and Program then takes the store's default data directory. After a
    /// successful parse, a text option is either null or not empty, so callers need only test for
    /// null.
    /// </summary>
    public string? DataDir { get; private set; }

    public bool Developer { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>
    /// Program does not pass this on to the window; it counts in the checks of TryParse, where it
    /// keeps --autopilot from going headless.
    /// </summary>
    public bool Windowed { get; private set; }

    public bool Fullscreen { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>
    /// Null makes Program open the content's start scene. The name is not checked here but against
    /// the registered scenes once the runtime exists.
    /// </summary>
    public string? Level { get; private set; }

    public string? Replay { get; private set; }

    public string? Record { get; private set; }

    /// <summary>
    /// Written after the run, even when the run throws; a failed write turns the exit code into 1.
    /// </summary>
    public string? Report { get; private set; }

    public bool Help { get; private set; }

    /// <summary>
    /// Play the level's task chain by itself, through the player's inputs. Headless unless a window option
    /// (--windowed, --fullscreen, --screenshot) asks for the window.
    /// </summary>
    public bool Autopilot { get; private set; }

    /// <summary>Print the named level scene as JSON and exit.</summary>
    public string? DescribeLevel { get; private set; }

    /// <summary>Check every level file and exit.</summary>
    public bool CheckLevels { get; private set; }

    /// <summary>Print every level the program carries (with its autopilot plan's budget) and exit.</summary>
    public bool ListLevels { get; private set; }

    /// <summary>Print the controls document with its table of actions made afresh from the game's action table, and exit.</summary>
    public bool PrintControls { get; private set; }

    /// <summary>Print the start menu's level list as it stands in the data folder, in unlock order, and exit.</summary>
    public bool LevelList { get; private set; }

    /// <summary>
    /// Printed for --help and after a parse error. The text is kept by hand, so a new case in
    /// TryParse needs its entry here too.
    /// </summary>
    public const string Usage =
        "usage: groundworks [--level NAME] [--data-dir DIR] [--developer] [--windowed | --fullscreen] [--width W --height H]\n" +
        "                   [--headless] [--frames N] [--seconds S] [--screenshot FILE]\n" +
        "                   [--replay FILE] [--record FILE] [--report FILE] [--autopilot] [--help]\n" +
        "       (--autopilot runs headless unless --windowed, --fullscreen or --screenshot asks for the window)\n" +
        "       groundworks --describe-level NAME | --check-levels | --list-levels | --print-controls\n" +
        "       groundworks --level-list [--data-dir DIR]   (the level list in unlock order: name, title, state, reached)";

    /// <summary>Parses the arguments; a bad option gives a message for the usage error.</summary>
    public static bool TryParse(string[] args, out CommandLine options, out string error)
    {
        options = new CommandLine();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as the option's value and moves the loop's own index past
            // it. With "--frames 100", i goes from 0 to 1 here and the loop then steps to 2, so
            // "100" is never read as an option. At the end of the line it returns null and leaves
            // i alone.
            string? Value()
            {
                if (i + 1 >= args.Length)
                    return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options.Headless = true; break;
                case "--developer": options.Developer = true; break;
                case "--windowed": options.Windowed = true; break;
                case "--fullscreen": options.Fullscreen = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--autopilot": options.Autopilot = true; break;
                case "--check-levels": options.CheckLevels = true; break;
                case "--list-levels": options.ListLevels = true; break;
                case "--print-controls": options.PrintControls = true; break;
                case "--level-list": options.LevelList = true; break;
                // A missing value becomes an empty string, so one length test refuses both a
                // missing and an empty name.
                case "--describe-level": options.DescribeLevel = Value() ?? ""; if (options.DescribeLevel.Length == 0) return Fail(out error, "--describe-level needs a level name"); break;
                case "--frames":
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as do a missing value and one too large for a long.
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        return Fail(out error, "--frames needs a whole number of frames above 0");
                    options.Frames = frames;
                    break;
                case "--seconds":
                    // Fractions and exponents are allowed, so "1e3" gives 1000. Writing !(seconds
                    // > 0) rather than seconds <= 0 also refuses NaN, and IsFinite refuses
                    // infinity, which passes the first test.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0) || !double.IsFinite(seconds))
                        return Fail(out error, "--seconds needs a number of seconds above 0");
                    options.Seconds = seconds;
                    break;
                case "--width":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var w) || w < 320 || w > 16384)
                        return Fail(out error, "--width needs a number of pixels from 320 to 16384");
                    options.Width = w;
                    break;
                case "--height":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var h) || h < 200 || h > 16384)
                        return Fail(out error, "--height needs a number of pixels from 200 to 16384");
                    options.Height = h;
                    break;
                case "--data-dir": options.DataDir = Value() ?? ""; if (options.DataDir.Length == 0) return Fail(out error, "--data-dir needs a folder"); break;
                case "--screenshot": options.Screenshot = Value() ?? ""; if (options.Screenshot.Length == 0) return Fail(out error, "--screenshot needs a file"); break;
                case "--level": options.Level = Value() ?? ""; if (options.Level.Length == 0) return Fail(out error, "--level needs a scene name"); break;
                case "--replay": options.Replay = Value() ?? ""; if (options.Replay.Length == 0) return Fail(out error, "--replay needs a file"); break;
                case "--record": options.Record = Value() ?? ""; if (options.Record.Length == 0) return Fail(out error, "--record needs a file"); break;
                case "--report": options.Report = Value() ?? ""; if (options.Report.Length == 0) return Fail(out error, "--report needs a file"); break;
                default:
                    return Fail(out error, $"unknown option '{a}'");
            }
        }
        if (options.Windowed && options.Fullscreen)
            return Fail(out error, "--windowed and --fullscreen exclude each other");
        if (options.Autopilot && options.Replay != null)
            return Fail(out error, "--autopilot and --replay both drive the game; use one");
        // Each of these prints and exits, and Program would act on --check-levels first and drop
        // the other.
        if (options.CheckLevels && options.DescribeLevel != null)
            return Fail(out error, "--check-levels and --describe-level exclude each other");
        if (options.LevelList && (options.Level != null || options.Autopilot || options.Replay != null || options.Screenshot != null))
            return Fail(out error, "--level-list only reads the level list; it plays nothing");
        // Program skips its display check for a headless run, so the list also prints on a machine
        // without a display.
        if (options.LevelList)
            options.Headless = true;
        if (options.Headless && options.Screenshot != null)
            return Fail(out error, "--screenshot needs the window; leave out --headless");
        // So "--autopilot" alone runs headless, while "--autopilot --screenshot shot.png" keeps
        // the window that the screenshot needs.
        if (options.Autopilot && !options.Windowed && !options.Fullscreen && options.Screenshot == null)
            options.Headless = true;
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a caller can set the message and leave TryParse in one
    /// return statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
