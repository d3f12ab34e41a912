/*
 * Turns the argument list into a DesktopOptions, or into one line of error text. Parse walks the
 * arguments, finds each one's row in a table, and lets that row's delegate convert the value and
 * store it. The converters at the end reject bad input by throwing FormatException, which Parse
 * catches and returns as the error, so callers get a result instead of an exception. Rules that
 * span several options are checked once after the walk. Usage prints its help from the same table,
 * so a new row is both parsed and listed.
 */
using System.Globalization;

namespace Tonk.Desktop.Options;

/// <summary>The outcome of reading the command line: options, or one line saying what is wrong.</summary>
public sealed record ParseResult(DesktopOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills just one of the two members, so Options from it is non-null when this is true.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Reads the command line. Every option is one row of <see cref="Rows"/>: its name, the
/// placeholder of its value (null for a switch), a help line and how it is applied.
/// Both "--name value" and "--name=value" are accepted.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Apply receives an empty string for a switch and refuses a value by throwing FormatException.
    /// Hidden drops the row from the help only; the option still parses.
    /// </summary>
    private sealed record OptionRow(string Name, string? Value, string Help, Action<DesktopOptions, string> Apply, bool Hidden = false);

    /// <summary>
    /// Help lists the rows in this order, while parsing takes them in whatever order they are
    /// typed.
    /// </summary>
    private static readonly OptionRow[] Rows =
    {
        new("--server", "URL", "play against the game server at this base address (default: an embedded server on loopback)",
            (o, v) => o.Server = ParseServer(v)),
        new("--headless", null, "run the client without a window", (o, _) => o.Headless = true),
        new("--profile", "DIR", "keep preferences and screenshots in this folder", (o, v) => o.Profile = ParsePath(v)),
        new("--window", "WxH", $"window size in pixels (default {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight})",
            (o, v) => (o.WindowWidth, o.WindowHeight) = ParseSize(v)),
        new("--screenshot", "FILE", "save a screenshot as PNG, then exit", (o, v) => o.Screenshot = ParsePath(v)),
        new("--after", "SECONDS", $"seconds to run before the screenshot (default {DesktopOptions.DefaultScreenshotAfter})",
            (o, v) => o.After = ParseSeconds(v)),
        new("--gallery", null, "show every widget, curve, picture and sound instead of the game", (o, _) => o.Gallery = true),
        new("--autoplay", null, "let a bot play the local seat", (o, _) => o.Autoplay = true),
        new("--rounds", "N", "with --autoplay: rounds to play, then exit (0 when all went well)", (o, v) => o.Rounds = ParseCount(v)),
        new("--frame-stats", "SECONDS", "print the median and 99th percentile frame time every SECONDS of running; the run goes on",
            (o, v) => o.FrameStats = ParseSeconds(v)),
        new("--notification", "JSON", "start as if opened from this push notification", (o, v) => o.Notification = ParseJsonObject(v)),
        new("--help", null, "show this help", (o, _) => o.Help = true),
        new("--page", "NAME", "the gallery page to open", (o, v) => o.GalleryPage = ParsePage(v), Hidden: true),
        new("--check-not-blank", "FILE", "exit 0 when the PNG has more than one colour", (o, v) => o.CheckNotBlank = ParsePath(v), Hidden: true),
    };

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var seen = new HashSet<string>();
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                var arg = args[i];
                string name = arg;
                string? inline = null;
                int eq = arg.IndexOf('=');
                if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
                {
                    name = arg[..eq];
                    inline = arg[(eq + 1)..];
                }
                // Names match in full and by case, so neither "--Server" nor a shortened "--serv"
                // is found.
                var row = Array.Find(Rows, s => s.Name == name)
                           ?? throw new FormatException(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
                if (!seen.Add(row.Name)) throw new FormatException($"{row.Name} is given twice");

                string value = "";
                if (row.Value != null)
                {
                    // A separate value may start with one dash but not two, so "--profile
                    // --headless" reports a missing value instead of taking the next option as a
                    // folder. "--profile=--odd" still passes such a value. The ++i consumes the
                    // value, which would otherwise be read as an argument of its own.
                    if (inline != null) value = inline;
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                    else throw new FormatException($"{row.Name} needs a value {row.Value}");
                }
                else if (inline != null) throw new FormatException($"{row.Name} takes no value");

                // Puts the option in front of the converter's message, giving "--rounds N:
                // expected a whole number from 1 to 1000000".
                try { row.Apply(options, value); }
                catch (FormatException e) { throw new FormatException($"{row.Name} {row.Value}: {e.Message}"); }
            }
            // Runs after the loop so that "--after 5 --screenshot a.png" is accepted in either
            // order.
            CheckCombinations(options);
        }
        catch (FormatException e)
        {
            return new ParseResult(null, e.Message);
        }
        return new ParseResult(options, null);
    }

    /// <summary>
    /// The nullable options tell "not given" from a default: "--after 3" without --screenshot is
    /// refused although 3 is the default delay.
    /// </summary>
    private static void CheckCombinations(DesktopOptions o)
    {
        if (o.After != null && o.Screenshot == null) throw new FormatException("--after needs --screenshot");
        if (o.Screenshot != null && o.Headless) throw new FormatException("--screenshot needs a window; drop --headless");
        if (o.FrameStats != null && o.Headless) throw new FormatException("--frame-stats times the window; drop --headless");
        if (o.Gallery && o.Headless) throw new FormatException("--gallery needs a window; drop --headless");
        if (o.GalleryPage != null && !o.Gallery) throw new FormatException("--page needs --gallery");
        if (o.Rounds != null && !o.Autoplay) throw new FormatException("--rounds needs --autoplay");
        if (o.Gallery && (o.Autoplay || o.Notification != null)) throw new FormatException("--gallery shows no game; drop --autoplay and --notification");
    }

    public static string Usage()
    {
        var lines = new List<string> { "Usage: Tonk.Desktop [options]", "" };
        foreach (var s in Rows)
        {
            if (s.Hidden) continue;
            var left = s.Value == null ? s.Name : $"{s.Name} {s.Value}";
            // Pads the left column to 22 characters to line up the help texts; a longer entry
            // would push its own text to the right.
            lines.Add($"  {left,-22} {s.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static Uri ParseServer(string v)
    {
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException("expected an http:// or https:// address");
        // The client appends endpoint names to the base address, so it must end with a slash.
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>
    /// Resolves a relative path against the folder that is current during parsing, and turns the
    /// path errors caught here into FormatException, the one type Parse handles.
    /// </summary>
    private static string ParsePath(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new FormatException("expected a path");
        // Absolute from the start: the window runs from its own scratch folder.
        try { return Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"not a usable path: {e.Message}");
        }
    }

    private static int ParseCount(string v)
    {
        // NumberStyles.None allows digits alone, so "+5", " 5" and "1,000" fail, as does a number
        // too large for an int.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
            throw new FormatException("expected a whole number from 1 to 1000000");
        return n;
    }

    private static string ParseJsonObject(string v)
    {
        try
        {
            // Only checks the text and returns it unchanged. An array, a bare number or "null"
            // parses but is no object, so it falls through to the same error as malformed JSON.
            if (System.Text.Json.Nodes.JsonNode.Parse(v) is System.Text.Json.Nodes.JsonObject) return v;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        throw new FormatException("expected a JSON object such as {\"type\":\"1\"}");
    }

    /// <summary>
    /// Ignores case by lowering the name before the lookup, and stores the lowered form.
    /// </summary>
    private static string ParsePage(string v)
    {
        var page = v.ToLowerInvariant();
        if (!Gallery.GalleryScreen.PageNames.Contains(page))
            throw new FormatException($"expected one of {string.Join(", ", Gallery.GalleryScreen.PageNames)}");
        return page;
    }

    private static (int, int) ParseSize(string v)
    {
        // Lowering first lets "1280X720" work like "1280x720", giving (1280, 720); "1280x720x2"
        // makes three parts and is refused.
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException("expected a size such as 1280x720");
        if (w < DesktopOptions.MinWidth || h < DesktopOptions.MinHeight)
            throw new FormatException($"the window is at least {DesktopOptions.MinWidth}x{DesktopOptions.MinHeight}");
        if (w > 16384 || h > 16384) throw new FormatException("the window is at most 16384x16384");
        return (w, h);
    }

    private static double ParseSeconds(string v)
    {
        // The invariant culture reads "1.5" alike on every system and refuses "1,5"; signs and
        // exponents are refused too. The finite check matters because NaN would pass both range
        // comparisons below.
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
            throw new FormatException("expected a number of seconds");
        if (s <= 0 || s > 3600) throw new FormatException("expected more than 0 and at most 3600 seconds");
        return s;
    }
}
