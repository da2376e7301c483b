/*
 * Turns the command line into an Options object, or throws UsageException with the reason. Parse
 * reads the arguments from left to right, and each case of its switch checks its own value and
 * stores it. Rules between options mostly wait until the loop is over, because options may come in
 * any order; CheckHeadless holds those for headless runs, replays and the strength table. These
 * rules tell "not given" from "given" by null, false or a zero window width, so a new field needs
 * such a resting value. Nothing here opens a file or checks that one exists.
 */
using System.Globalization;

namespace Tallowick.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class Options
{
    /// <summary>
    /// Help and Version are just recorded: parsing goes on after them, so a bad argument later in
    /// the line still throws.
    /// </summary>
    public bool Help, Version, Tutorial, RealTime;
    public string? DataDir;
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds: null alone means that none was
    /// given.
    /// </summary>
    public int? Seed;
    /// <summary>
    /// Set together or not at all, and never below the minimum sizes, so a nonzero width is enough
    /// to tell that --window was given.
    /// </summary>
    public int WindowWidth, WindowHeight; // 0: fit the monitor
    public string? ScriptFile;
    public string? ScreenshotFile;
    /// <summary>
    /// Null when not given; 0 is a valid time, so test for null and not for zero.
    /// </summary>
    public double? After;
    /// <summary>
    /// Filled by --benchmark and --benchmark-play alike, and above 0 when set; BenchmarkPlay tells
    /// which of the two it was.
    /// </summary>
    public double? BenchmarkSeconds;
    /// <summary>With <see cref="BenchmarkSeconds"/>: count from the play scene's load, in game time, through later loads.</summary>
    public bool BenchmarkPlay;
    public bool Headless;      // hidden: no window, see HeadlessRun
    public int? AutoplaySeed;  // hidden: a seeded player, with --headless
    public string? RecordScript; // hidden: write the seeded player's game as a --script file, with --autoplay
    public int? StrengthGames;   // with --headless: the strength table's games per mode
    /// <summary>
    /// Kept as typed: Parse does not decide whether it is a text or a file name.
    /// </summary>
    public string? Replay;       // a shared game's text, or a file holding it
    public bool Verify;          // with --headless --replay: play it on the bare rules and check its score
    public string? ExportReplay; // with --headless --autoplay: write the run's last game's text here

    /// <summary>Game time runs in fixed 1/60 s steps, so a scripted run is the same every time.</summary>
    public bool FixedStep => ScriptFile is not null || ScreenshotFile is not null;
}

/// <summary>
/// Its own type lets a caller tell a mistake in the arguments from other failures and show the
/// message as it stands.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);

internal static class CommandLine
{
    /// <summary>
    /// Both ends are inclusive: 90x160 passes, 89x160 does not. The sides are checked separately,
    /// so any shape within the limits is accepted.
    /// </summary>
    public const int MinWidth = 90, MinHeight = 160, MaxSide = 16384;

    /// <summary>
    /// Leaves out --headless and the options listed with it in HelpText. Nothing ties this line,
    /// HelpText and the switch in Parse together, so a new option has to be added to each by hand.
    /// </summary>
    public const string UsageLine = "usage: tallowick [--help] [--version] [--data-dir DIR] [--seed N] [--window WxH] [--script FILE] [--screenshot FILE --after SECONDS] [--real-time] [--benchmark SECONDS | --benchmark-play SECONDS] [--tutorial]";

    /// <summary>
    /// A raw string: the indentation of the closing quotes is cut from its lines, so no text may
    /// start to the left of them. It is not interpolated, so figures and defaults in it do not
    /// follow the code when that changes.
    /// </summary>
    public static string HelpText => """
        Tallowick: a number-merging puzzle.

        usage: tallowick [options]

          --help                  show this text and exit
          --version               show the version and exit
          --data-dir DIR          keep settings and progress in DIR
                                  (default: $XDG_DATA_HOME/tallowick, else ~/.local/share/tallowick
                                  on Linux; %APPDATA%\Tallowick on Windows; ~/Library/Application
                                  Support/Tallowick on macOS)
          --seed N                seed the game's chance with the integer N (default: from the clock)
          --window WIDTHxHEIGHT   open the window at this size in pixels (default: the size it
                                  had when the game last closed, else 540x960, or smaller to fit
                                  the monitor)
          --tutorial              start with the tutorial
          --script FILE           replay timed pointer events and key presses from FILE on game
                                  time (see below)
          --screenshot FILE       save a PNG of the window to FILE at the time given by --after,
                                  then exit
          --after SECONDS         game time of the screenshot; without --screenshot, quit then
          --real-time             with --script or --screenshot, take the fixed steps at 60 a
                                  second, as a player would see and hear them
          --benchmark SECONDS     run uncapped, drawing every frame, for SECONDS once the scene
                                  has settled (half a second after it loaded; a scene load starts
                                  the count again), then print frames per second, frames drawn,
                                  CPU time per frame (mean, p50, p99, worst) and managed bytes
                                  allocated per frame, and exit
          --benchmark-play SECONDS
                                  the same figures, counted from the frame after the play scene
                                  has loaded through SECONDS of game time, scene loads and all
                                  (for a long --script; with --real-time the frames keep to 60 a
                                  second, as a player sees them)

        For tests and measuring, without a window:
          --headless              run the game with no window and no sound, kept to the clock,
                                  on the same data folder as a windowed run, until --after
                                  SECONDS of game time or Ctrl+C
          --autoplay SEED         with --headless, a player seeded with SEED plays
          --record-script FILE    with --headless --autoplay SEED --seed N --after SECONDS: play
                                  that game as fast as possible and write it to FILE as a
                                  --script, then exit
          --replay TEXT-OR-FILE   open a shared game (its text, or a file holding it) and watch it
                                  play again; nothing of it is saved
          --verify                with --headless --replay TEXT-OR-FILE alone: play the game on
                                  the bare rules, no data folder used, and print "score N" (or
                                  "score N expected M"); exit 0 when it comes to its recorded
                                  score, 1 when not, 2 for a damaged text or a missing file
          --export-replay FILE    with --headless --autoplay SEED: write the share text of the
                                  last game that ended in the run (else the game in progress)
                                  to FILE
          --strength GAMES        with --headless alone: play GAMES games per mode (seeds 1 to
                                  GAMES, on the bare rules, every core) with a random player, the
                                  idle hint's move and the solver at two budgets, and print one
                                  line per mode and player: MODE PLAYER mean MEAN median MEDIAN
                                  moves MOVES

        Exit codes: 0 done, 1 another copy of the game is using the data folder (or no display),
        2 a bad command line or script, 3 quit with moves that could not be saved.

        With --script or --screenshot, game time advances in fixed steps of 1/60 s, so a run is the
        same every time; the steps are taken as fast as the machine allows unless --real-time.

        Script lines: TIME ACTION [PLACE] or TIME key KEY, TIME in seconds of game time, in any
        order; an event takes effect in the first frame that starts at or after its time, and
        every press and release, and every key, gets a frame of its own. '#' starts a comment.
        A script is a text file (UTF-8) of at most 16 MB and 1000000 lines.
          ACTION  down | move | up
          PLACE   screen X Y     pixels of the 540 x 960 game screen, from the top left
                  world X Y      world units, through the active camera
                  object NAME    the position of the active object NAME
          (up may omit PLACE: it releases where the pointer is)
          KEY     tab | enter | space | escape | up | down | left | right, with shift+ before
                  one to hold Shift with it (shift+tab)
        Example:
          0.50 down world -2.25 4.75
          0.55 move screen 270 480
          0.60 up
          1.00 key escape

        Keys: Esc pauses play (and closes a list or the records, answers no to "Start a new
        game?"; in the tutorial it skips it), Tab / Shift+Tab and the arrow keys move between
        buttons and tiles, Enter or Space presses (on a tile: holds the chain, the arrows drag
        it, a second press lets it go), H a hint in play, F11 fullscreen, M sound on/off, Ctrl+Q quit. On the
        loading screen a click or a key goes on to the mode screen once it is ready.
        """;

    /// <summary>Parses the arguments; bad ones throw <see cref="UsageException"/> with a one-line reason.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // Reaches the caller only if all checks pass; with no arguments it comes back with its
        // defaults.
        var o = new Options();
        // An index and not a foreach, because Value() moves i past the value it takes.
        for (var i = 0; i < args.Count; i++)
        {
            // Copied before Value() moves i, so that messages still name the option and not its
            // value.
            var a = args[i];
            // Takes the argument after the option. For "--seed 5" it returns "5" and leaves i on
            // it, and the loop's i++ then goes on to the next option. A second call would take
            // another argument, so a case that needs the text again for its message keeps it in v.
            string Value()
            {
                // The next argument is not checked for a leading dash, which is what lets "--seed
                // -5" through.
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            // Names match whole and in lower case: "--seed=5" is an unknown option. A plain option
            // given twice keeps its last value.
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--tutorial": o.Tutorial = true; break;
                case "--real-time": o.RealTime = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    // A quoted shell variable that is unset arrives as an empty argument, and is
                    // refused here.
                    if (o.DataDir.Length == 0) throw new UsageException("--data-dir needs a folder");
                    break;
                case "--seed":
                    {
                        var v = Value();
                        // Allows a sign and spaces around the digits, whatever the machine's
                        // locale. A number beyond int's range fails too: 2147483648 is refused.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new UsageException($"--seed wants an integer, not \"{v}\"");
                        o.Seed = seed;
                        break;
                    }
                case "--window":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        // The count comes first, so parts[1] is not read when there is no "x".
                        // NumberStyles.None takes bare digits, without sign or space. "800X600"
                        // passes, "80x600" is too narrow, and "1x2x3" gives three parts.
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
                            throw new UsageException($"--window wants WIDTHxHEIGHT in pixels, at least {MinWidth}x{MinHeight} and at most {MaxSide}x{MaxSide}, not \"{v}\"");
                        o.WindowWidth = w; o.WindowHeight = h;
                        break;
                    }
                case "--script": o.ScriptFile = Value(); break;
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--after": o.After = Seconds(a, Value()); break;
                case "--benchmark":
                    {
                        var v = Value();
                        // Seconds() lets 0 through because --after may be 0, so the benchmarks
                        // refuse it themselves.
                        var s = Seconds(a, v);
                        // Nothing is measured in no time: zero would only print 0 frames per second.
                        if (s <= 0) throw new UsageException($"--benchmark wants a number of seconds above 0, not \"{v}\"");
                        // Catches --benchmark-play followed by --benchmark; the opposite order is
                        // caught in the other case.
                        if (o.BenchmarkPlay) throw new UsageException("--benchmark and --benchmark-play do not go together");
                        o.BenchmarkSeconds = s;
                        break;
                    }
                case "--benchmark-play":
                    {
                        var v = Value();
                        var s = Seconds(a, v);
                        if (s <= 0) throw new UsageException($"--benchmark-play wants a number of seconds above 0, not \"{v}\"");
                        if (o.BenchmarkSeconds is not null) throw new UsageException("--benchmark and --benchmark-play do not go together");
                        o.BenchmarkSeconds = s;
                        o.BenchmarkPlay = true;
                        break;
                    }
                case "--headless": o.Headless = true; break;
                case "--replay":
                    o.Replay = Value();
                    if (o.Replay.Length == 0) throw new UsageException("--replay needs a replay text or a file");
                    break;
                case "--verify": o.Verify = true; break;
                case "--export-replay":
                    o.ExportReplay = Value();
                    if (o.ExportReplay.Length == 0) throw new UsageException("--export-replay needs a file");
                    break;
                // The option's name is passed along for the message.
                case "--autoplay": o.AutoplaySeed = ParseSeed(a, Value()); break;
                case "--record-script": o.RecordScript = Value(); break;
                case "--strength":
                    {
                        var v = Value();
                        // Bare digits from 1 to MaxGames, both included; a minus sign already
                        // fails the parse.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var games) || games < 1 || games > StrengthCommand.MaxGames)
                            throw new UsageException($"--strength wants a number of games from 1 to {StrengthCommand.MaxGames}, not \"{v}\"");
                        o.StrengthGames = games;
                        break;
                    }
                default:
                    // A leading dash marks a mistyped option; anything else, an empty argument
                    // included, is reported as a stray one.
                    throw new UsageException(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument \"{a}\"");
            }
        }
        // Has to wait for the end of the loop, since --after may follow --screenshot. The reverse
        // is allowed: --after alone sets when to quit.
        if (o.ScreenshotFile is not null && o.After is null) throw new UsageException("--screenshot needs --after SECONDS");
        // A benchmark ends by its own count of seconds, so a second end time is refused.
        if (o.BenchmarkSeconds is not null && (o.ScreenshotFile is not null || o.After is not null))
            throw new UsageException(o.BenchmarkPlay ? "--benchmark-play does not go with --screenshot or --after" : "--benchmark does not go with --screenshot or --after");
        CheckHeadless(o);
        return o;
    }

    private static int ParseSeed(string option, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new UsageException($"{option} wants an integer, not \"{v}\"");

    /// <summary>
    /// The first broken rule gives the message, and later checks lean on earlier ones, so their
    /// order matters.
    /// </summary>
    private static void CheckHeadless(Options o)
    {
        // Options missing from this list are refused further down: --verify by its own check,
        // --replay for want of --verify, --export-replay for want of --autoplay, and --script and
        // the benchmarks by the last check.
        if (o.StrengthGames is not null && (!o.Headless || o.AutoplaySeed is not null || o.RecordScript is not null || o.After is not null
            || o.DataDir is not null || o.Seed is not null || o.Tutorial || o.WindowWidth != 0 || o.RealTime))
            throw new UsageException("--strength goes with --headless and nothing else");
        if (o.AutoplaySeed is not null && !o.Headless) throw new UsageException("--autoplay needs --headless");
        if (o.Verify && (!o.Headless || o.Replay is null || o.AutoplaySeed is not null || o.RecordScript is not null || o.After is not null
            || o.DataDir is not null || o.Seed is not null || o.Tutorial || o.ExportReplay is not null || o.StrengthGames is not null))
            throw new UsageException("--verify goes with --headless --replay TEXT-OR-FILE and nothing else");
        // From here on a replay is either windowed or being verified.
        if (o.Replay is not null && o.Headless && !o.Verify) throw new UsageException("--replay with --headless needs --verify");
        if (o.Replay is not null && (o.ScriptFile is not null || o.Tutorial))
            throw new UsageException("--replay does not go with --script or --tutorial");
        if (o.ExportReplay is not null && (!o.Headless || o.AutoplaySeed is null || o.RecordScript is not null))
            throw new UsageException("--export-replay needs --headless and --autoplay SEED");
        // Headless is not tested although the message names it: a run with --autoplay but no
        // --headless has already thrown above.
        if (o.RecordScript is not null && (o.AutoplaySeed is null || o.Seed is null || o.After is null))
            throw new UsageException("--record-script needs --headless, --autoplay SEED, --seed N and --after SECONDS");
        // Also keeps FixedStep false in headless runs, as it depends on the script and screenshot
        // files. --after is left out because it ends a headless run.
        if (o.Headless && (o.ScriptFile is not null || o.ScreenshotFile is not null || o.BenchmarkSeconds is not null))
            throw new UsageException("--headless does not go with --script, --screenshot, --benchmark or --benchmark-play");
    }

    private static double Seconds(string option, string v)
    {
        // Takes decimals and exponents with a point in any locale: "1e3" is 1000, "1,5" is
        // refused. IsFinite is needed for NaN, which parses and would slip past both comparisons.
        // The limit of 1e6 seconds, about eleven and a half days, is itself allowed.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 1e6)
            throw new UsageException($"{option} wants a number of seconds, not \"{v}\"");
        return s;
    }
}
