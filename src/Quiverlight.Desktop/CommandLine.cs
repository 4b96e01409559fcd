/*
 * Turns the program's arguments into one immutable record and supplies the help text. Parse walks
 * the arguments once, left to right, replacing the record with a changed copy at each recognised
 * option, so a repeated option keeps its last value. The first wrong option ends the walk with a
 * null record and a message. Parsing opens no files and prints nothing. Options that ask for
 * different runs can stand side by side in the record, and ranking them is left to the caller.
 */
namespace Quiverlight.Desktop;

/// <summary>The parsed command line.</summary>
public sealed record CommandLine
{
    // Built when asked for: it lists the screenshot steps, whose table is not needed to start the game.
    public static string Usage => sUsage ??= UsageText();
    /// <summary>
    /// Null until Usage is first read, then holds the finished text for the rest of the process.
    /// </summary>
    private static string? sUsage;

    /// <summary>
    /// The sizes come from DesktopHost and the step names from GameApp, so those parts follow the
    /// code. The option lines are written by hand and must be changed together with the switch in
    /// Parse.
    /// </summary>
    private static string UsageText() =>
        "Usage: Quiverlight [options]\n" +
        "  --lang en|ja              use this language instead of the desktop's\n" +
        "  --data-dir DIR            keep settings and logs in DIR instead of the per-user folder\n" +
        $"  --screenshot STEP FILE    draw screen STEP at {DesktopHost.DefaultWidth} x {DesktopHost.DefaultHeight} into the PNG FILE without a window, then exit\n" +
        "  --share-card KIND FILE    write the share card KIND (Result, Exam, Ranking or Versus) into the PNG FILE,\n" +
        "                            from --data-dir's plays or from a built-in sample without it, then exit\n" +
        "  --export FILE             write the history of every mode into FILE (.csv or .json), then exit;\n" +
        "                            a .csv holds the plays, and FILE-days.csv beside it the days\n" +
        "  --leaderboard URL         rank on the leaderboard service at URL (else $QUIVERLIGHT_LEADERBOARD,\n" +
        "                            else a board of this computer in the data folder)\n" +
        "  --seed-sample N           add N sample players to every board (season and all time), then exit\n" +
        "  --collect-baseline        read every board at the norm quantiles (no window) and write\n" +
        "                            baseline_<version>.json into the data folder; exit 0 when written\n" +
        "  --exit-after-frames N     exit after N frames and print start-up figures (for tests)\n" +
        "  --version                 show the version\n" +
        "  --help                    show this text\n" +
        StepList();

    /// <summary>The screenshot steps, wrapped to the width of the lines above.</summary>
    private static string StepList()
    {
        // Counts the characters on the current line; 0 means that nothing has been written on it
        // yet.
        var text = new System.Text.StringBuilder("Screenshot steps:\n");
        int column = 0;
        foreach (var step in Quiverlight.App.GameApp.ScreenshotSteps)
        {
            // The 1 is the space before the name. At column 70 a name of 5 letters ends at 76 and
            // stays, while one of 6 would end at 77 and starts a new line. A name is never split,
            // and the test for column 0 keeps a long first name from leaving an empty line.
            if (column > 0 && column + step.Length + 1 > 76) { text.Append('\n'); column = 0; }
            text.Append(column == 0 ? "  " : " ").Append(step);
            // Must come after the append, since both lines tell a fresh line by column still being
            // 0: two characters of indent there, one space elsewhere.
            column += step.Length + (column == 0 ? 2 : 1);
        }
        return text.Append('\n').ToString();
    }

    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>The culture name that replaces the desktop's language, or null.</summary>
    public string? SystemLanguage { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Set together with ScreenshotFile or not at all. The name is kept as typed; Parse does not
    /// look it up in the list of steps.
    /// </summary>
    public string? ScreenshotStep { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Set together with ShareCardFile or not at all, and likewise not checked against the known
    /// kinds.
    /// </summary>
    public string? ShareCardKind { get; init; }
    public string? ShareCardFile { get; init; }
    /// <summary>
    /// 0 means the option was not given, as Parse refuses anything below 1.
    /// </summary>
    public long ExitAfterFrames { get; init; }
    /// <summary>The leaderboard service's address, or null for the board of this computer.</summary>
    public string? Leaderboard { get; init; }
    /// <summary>
    /// 0 means the option was not given; parsed values lie between 1 and 1000000.
    /// </summary>
    public int SeedSample { get; init; }
    public bool CollectBaseline { get; init; }
    /// <summary>The file the history is exported into, or null.</summary>
    public string? ExportFile { get; init; }

    /// <summary>An absolute http or https address, without a trailing slash; null when it is not one.</summary>
    public static string? LeaderboardAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https") || uri.Host.Length == 0)
            return null;
        // Cuts off query and fragment before the slashes: a path of /boards/?x=1 becomes /boards.
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> set when they are wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // A following option is a missing value, not a value ("--screenshot Title --data-dir").
            string? Next()
            {
                // Leaves i where it is, so the option that follows is still parsed in its own
                // right. Only a double dash counts: a value such as -h is taken as it stands.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            switch (arg)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a wrong option further along still yields an
                    // error instead of help.
                    result = result with { Help = true };
                    break;
                case "--version":
                    result = result with { Version = true };
                    break;
                case "--lang":
                {
                    string? lang = Next();
                    // The match is exact: EN or en-US is refused. A missing value arrives as null
                    // and takes the same default branch.
                    string? culture = lang switch { "en" => "en-US", "ja" => "ja-JP", _ => null };
                    if (culture == null) { error = "--lang takes en or ja" + (lang == null ? "" : ", not '" + lang + "'"); return null; }
                    result = result with { SystemLanguage = culture };
                    break;
                }
                case "--data-dir":
                {
                    string? dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir takes a folder"; return null; }
                    result = result with { DataDir = dir };
                    break;
                }
                case "--screenshot":
                {
                    string? step = Next();
                    // The two calls must stay in this order, as each takes the next argument. With
                    // "--screenshot Title --lang ja" the step is Title and the file null, which is
                    // an error.
                    string? file = Next();
                    if (string.IsNullOrEmpty(step) || string.IsNullOrEmpty(file)) { error = "--screenshot takes a step and a PNG file"; return null; }
                    result = result with { ScreenshotStep = step, ScreenshotFile = file };
                    break;
                }
                case "--share-card":
                {
                    string? kind = Next();
                    string? file = Next();
                    if (string.IsNullOrEmpty(kind) || string.IsNullOrEmpty(file)) { error = "--share-card takes a card (Result, Exam, Ranking or Versus) and a PNG file"; return null; }
                    result = result with { ShareCardKind = kind, ShareCardFile = file };
                    break;
                }
                case "--exit-after-frames":
                {
                    string? n = Next();
                    // NumberStyles.None admits digits alone, so +5, -1, 1,000 and padded numbers
                    // fail, as does a missing value.
                    if (!long.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long frames) || frames < 1)
                    { error = "--exit-after-frames takes a whole number of at least 1"; return null; }
                    result = result with { ExitAfterFrames = frames };
                    break;
                }
                case "--leaderboard":
                {
                    string? url = LeaderboardAddress(Next());
                    if (url == null) { error = "--leaderboard takes an http:// or https:// address"; return null; }
                    result = result with { Leaderboard = url };
                    break;
                }
                case "--export":
                {
                    string? file = Next();
                    // A missing value becomes an empty string here, because GetExtension would
                    // return null for null and the lower-casing would throw. Lower-casing lets
                    // plays.CSV through, while the file name itself is stored as typed.
                    string ext = Path.GetExtension(file ?? "").ToLowerInvariant();
                    if (string.IsNullOrEmpty(file) || (ext != ".csv" && ext != ".json")) { error = "--export takes a file ending in .csv or .json"; return null; }
                    result = result with { ExportFile = file };
                    break;
                }
                case "--collect-baseline":
                    result = result with { CollectBaseline = true };
                    break;
                case "--seed-sample":
                {
                    string? n = Next();
                    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count) || count < 1 || count > 1_000_000)
                    { error = "--seed-sample takes a number of players from 1 to 1000000"; return null; }
                    result = result with { SeedSample = count };
                    break;
                }
                default:
                    // Stray words without a dash end up here too, since no option takes a bare
                    // argument.
                    error = "unknown option '" + arg + "'";
                    return null;
            }
        }
        return result;
    }
}
