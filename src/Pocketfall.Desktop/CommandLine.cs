/*
 * Turns the desktop's argument list into one immutable options object, or into null and an error
 * text for the caller to show. Parse walks the list once, and two local functions serve its
 * switch: one fetches an option's value, the other confirms that a flag came without one. Values
 * are collected in locals and checked as they are read, and the first problem ends the walk. Rules
 * about options that exclude each other run after the loop, so the order of arguments does not
 * matter to them. Only then is the options object built; nothing is opened, loaded or started
 * here.
 */
using System.Globalization;

namespace Pocketfall.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties; the parser
    /// fills in no default of its own, so the choice is left to the reader of the options.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    /// <summary>A match log to watch at start (--replay FILE).</summary>
    public string? ReplayFile { get; init; }
    public bool Gallery { get; init; }
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>A launch link (deep link) handed to the game.</summary>
    public string? OpenUrl { get; init; }
    public string? FontPath { get; init; }
    /// <summary>
    /// Nullable because every int is a valid seed: 0 and negative numbers can be asked for, so no
    /// number is left over to mean "not given".
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>A shorter match clock, for development and the end-to-end test.</summary>
    public float? MatchSeconds { get; init; }
    public string? ServerUrl { get; init; }
    public bool Help { get; init; }
    /// <summary>A launcher quick action ("Gift", "Facebook") handed to the game.</summary>
    public string? QuickAction { get; init; }
    public bool InstallDesktopEntry { get; init; }
    public bool UninstallDesktopEntry { get; init; }
    /// <summary>Keys pressed at given frames (development screenshots).</summary>
    public KeyScript? Keys { get; init; }
    /// <summary>The window's first size instead of the display's default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Measure start-up, memory and draw calls over the menu, a match and its results, then quit (--bench).</summary>
    public bool Bench { get; init; }
}

/// <summary>
/// Plain parsing of the desktop's arguments. Every value option takes the next argument (or
/// "--name=value"); an unknown option, a missing value or a malformed number is an error with a
/// message naming it.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so an option added, renamed or removed there
    /// has to be changed here by hand. The literal is not interpolated: $XDG_DATA_HOME is printed
    /// as it stands.
    /// </summary>
    public const string Usage =
        """
        Usage: Pocketfall [options]

          --data-dir DIR      keep the player's data in DIR (default: $XDG_DATA_HOME/pocketfall
                              or the local application data folder + /pocketfall)
          --scene NAME        start in the scene registered as NAME
          --replay FILE       watch the match saved in FILE (a .match file of the replays folder)
          --gallery           open the art and widget gallery
          --frames N          quit after N frames
          --screenshot PATH   write the last frame to PATH (PNG) before quitting
          --open-url URL      start with a launch link (a bare pocketfall://... argument too)
          --quick-action NAME run a launcher quick action (Gift, Facebook)
          --install-desktop-entry    add the game, its pocketfall:// links and its quick actions to the desktop
          --uninstall-desktop-entry  remove them again
          --font PATH         use this TrueType/OpenType font (regular and bold) instead of the system sans-serif
          --seed N            seed the game's random generator
          --match-seconds N   start every match with N seconds on the clock (development)
          --server URL        use the services at URL instead of starting them in-process
          --window-size WxH   open the window at this size (at least the minimum size)
          --keys SCRIPT       press keys at frames, e.g. 60:Escape,90:Down*30 (development)
          --bench             measure the first menu frame, resident memory and draw calls in the
                              menu, a match and its results, print them on one line and quit
          --help              show this text

        Keys: F11 fullscreen, F12 screenshot into the data folder, F3 debug overlay.
        """;

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // The local functions below report through this variable because C# does not let a local
        // function capture an out parameter. Each failing case copies it to error before returning
        // null.
        string? problem = null;
        string? dataDir = null, scene = null, screenshot = null, openUrl = null, font = null, server = null;
        bool gallery = false, help = false, install = false, uninstall = false, bench = false;
        string? quickAction = null, replay = null;
        // 0 stands for "not given"; the --frames case refuses 0, so the two cannot be confused.
        int frames = 0;
        KeyScript? keys = null;
        (int, int)? windowSize = null;
        int? seed = null;
        float? matchSeconds = null;

        // An option given twice is not an error: the later value replaces the earlier one.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Returns the option's value, or null with problem set. It may advance the loop, so a
            // case must call it exactly once and keep the result.
            string? Value()
            {
                if (inline is not null)
                {
                    if (inline.Length == 0) { problem = $"{name} needs a value"; return null; }
                    return inline;
                }
                // A following argument that starts with "--" counts as the next option, not as a
                // value: "--scene --gallery" reports that --scene needs a value. A single dash is
                // let through, which is what makes "--seed -5" work. A value that does start with
                // "--" can still be passed in the "--name=value" form.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    problem = $"{name} needs a value";
                    return null;
                }
                // Moves the loop's own counter, which this function captures, so the value is not
                // read again as an argument.
                return args[++i];
            }

            // Refuses "--gallery=no" and the like, which would otherwise switch the flag on.
            bool Flag()
            {
                if (inline is null) return true;
                problem = $"{name} takes no value";
                return false;
            }

            switch (name)
            {
                // Help does not end the parsing: a mistake in a later argument still makes the
                // whole call fail.
                case "--help" or "-h":
                    if (!Flag()) { error = problem; return null; }
                    help = true;
                    break;
                case "--gallery":
                    if (!Flag()) { error = problem; return null; }
                    gallery = true;
                    break;
                case "--bench":
                    if (!Flag()) { error = problem; return null; }
                    bench = true;
                    break;
                case "--data-dir":
                    if ((dataDir = Value()) is null) { error = problem; return null; }
                    break;
                case "--scene":
                    if ((scene = Value()) is null) { error = problem; return null; }
                    break;
                case "--replay":
                    if ((replay = Value()) is null) { error = problem; return null; }
                    break;
                case "--screenshot":
                    if ((screenshot = Value()) is null) { error = problem; return null; }
                    break;
                case "--open-url":
                    if ((openUrl = Value()) is null) { error = problem; return null; }
                    break;
                case "--quick-action":
                    if ((quickAction = Value()) is null) { error = problem; return null; }
                    if (!Pocketfall.Game.Platform.QuickActions.IsValidName(quickAction))
                    {
                        error = $"--quick-action needs a plain action name (letters, digits, '-' or '_'), not '{quickAction}'";
                        return null;
                    }
                    break;
                case "--install-desktop-entry":
                    if (!Flag()) { error = problem; return null; }
                    install = true;
                    break;
                case "--uninstall-desktop-entry":
                    if (!Flag()) { error = problem; return null; }
                    uninstall = true;
                    break;
                case "--font":
                    if ((font = Value()) is null) { error = problem; return null; }
                    break;
                case "--server":
                {
                    if ((server = Value()) is null) { error = problem; return null; }
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                    {
                        problem = $"--server needs an http or https address, not '{server}'";
                        { error = problem; return null; }
                    }
                    break;
                }
                case "--window-size":
                {
                    var v = Value();
                    if (v is null) { error = problem; return null; }
                    var parts = v.Split('x', 'X');
                    // NumberStyles.None takes digits only, without sign or spaces. "1280x720"
                    // gives 1280 and 720; "1280", "1280x720x2", "-1x720" and "0x720" are all
                    // refused. The minimum size mentioned in the usage text is not applied here.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int wh) || ww <= 0 || wh <= 0)
                    {
                        error = $"--window-size needs WIDTHxHEIGHT in pixels, not '{v}'";
                        return null;
                    }
                    windowSize = (ww, wh);
                    break;
                }
                case "--keys":
                {
                    var v = Value();
                    if (v is null) { error = problem; return null; }
                    // The script's parser words its own error, which is passed on unchanged.
                    if ((keys = KeyScript.Parse(v, out var keyError)) is null) { error = keyError; return null; }
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v is null) { error = problem; return null; }
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                    {
                        problem = $"--frames needs a whole number above 0, not '{v}'";
                        { error = problem; return null; }
                    }
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v is null) { error = problem; return null; }
                    // Unlike the other whole numbers this one may carry a sign. A number outside
                    // the range of int fails to parse and gets the same message.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    {
                        problem = $"--seed needs a whole number, not '{v}'";
                        { error = problem; return null; }
                    }
                    seed = s;
                    break;
                }
                case "--match-seconds":
                {
                    var v = Value();
                    if (v is null) { error = problem; return null; }
                    // Written as !(ms > 0) so that NaN is refused as well: every comparison with
                    // NaN is false, and ms <= 0 would let it through. The IsFinite test then stops
                    // infinity. Fractions and exponents are fine: "1e2" is 100 seconds.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float ms) || !(ms > 0) || !float.IsFinite(ms))
                    {
                        problem = $"--match-seconds needs a number of seconds above 0, not '{v}'";
                        { error = problem; return null; }
                    }
                    matchSeconds = ms;
                    break;
                }
                // A link can stand alone without --open-url, in any letter case. It fills the same
                // variable, so whichever of the two comes last wins.
                case var link when link.StartsWith("pocketfall:", StringComparison.OrdinalIgnoreCase):
                    openUrl = link;
                    break;
                default:
                    // An unknown option is named without its value ("--foo=1" reports '--foo'),
                    // while a stray word is quoted whole.
                    problem = arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'";
                    { error = problem; return null; }
            }
        }

        if (install && uninstall)
        {
            error = "--install-desktop-entry and --uninstall-desktop-entry cannot be used together";
            return null;
        }

        // Testing frames > 0 is enough to see whether --frames was given, because its case accepts
        // nothing lower.
        if (bench && (gallery || scene is not null || frames > 0 || replay is not null))
        {
            problem = "--bench runs the menu, a match and its results itself: it cannot be used with --gallery, --scene, --replay or --frames";
            { error = problem; return null; }
        }
        if (gallery && scene is not null)
        {
            problem = "--gallery and --scene cannot be used together";
            { error = problem; return null; }
        }

        // Reached only with error still null, so a non-null result always comes without an error
        // text.
        return new LaunchOptions
        {
            DataDir = dataDir, Scene = scene, ReplayFile = replay, Gallery = gallery, Frames = frames, ScreenshotPath = screenshot,
            OpenUrl = openUrl, FontPath = font, Seed = seed, ServerUrl = server, Help = help,
            MatchSeconds = matchSeconds, QuickAction = quickAction, InstallDesktopEntry = install, UninstallDesktopEntry = uninstall,
            Keys = keys, WindowSize = windowSize, Bench = bench,
        };
    }
}
