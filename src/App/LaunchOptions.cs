using System.Globalization;
using Quenmoor.Engine.Platform;

namespace Quenmoor.App;

/// <summary>The command line of the executable.</summary>
public sealed record LaunchOptions
{
    public const string Usage =
        "usage: quenmoor [--headless] [--unpaced] [--accept-updates] [--log-console] [--frames N] [--screenshot PATH] [--data-root DIR] [--web-url URL] [--log PATH] [--profile FILE] [--debug-port N [--debug-wait]] [--language NAME] [--verbose-audio] (--help for more)";

    public bool Headless { get; init; }

    /// <summary>Headless frames back to back instead of at the target frame rate.</summary>
    public bool Unpaced { get; init; }

    /// <summary>Only the help is wanted.</summary>
    public bool Help { get; init; }

    /// <summary>Confirms a pending download by itself, as a headless run does (the watch mode of run.sh restarts into updates).</summary>
    public bool AcceptUpdates { get; init; }

    /// <summary>Draws the on-screen log console (the run-time flag LogMode), for a development build.</summary>
    public bool LogConsole { get; init; }

    /// <summary>
    /// Null without --frames, otherwise at least 1, since ParseFrames refuses zero.
    /// </summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Kept as typed and never blank; Program turns it into a full path with forward slashes.
    /// </summary>
    public string? DataRoot { get; init; }

    public string? WebUrl { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Where the Lua profile of the run is written (speedscope JSON for ".json", folded stacks otherwise).</summary>
    public string? ProfilePath { get; init; }

    /// <summary>The port a debugger connects to (Debug Adapter Protocol on 127.0.0.1; 0: a free one).</summary>
    public int? DebugPort { get; init; }

    /// <summary>With <see cref="DebugPort"/>: the game's scripts wait until a debugger has attached.</summary>
    public bool DebugWait { get; init; }

    /// <summary>The game's Lua folder, for a debugger's file paths.</summary>
    public string? DebugLuaRoot { get; init; }

    /// <summary>The sound library's own device messages go to the terminal as it writes them.</summary>
    public bool VerboseAudio { get; init; }

    /// <summary>Stands in for the system language (English, ChineseSimplified, ...).</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>Parses the arguments; <see cref="FormatException"/> names the option that is wrong.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {arg} needs a value");
                return args[++i];
            }
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--unpaced" => options with { Unpaced = true },
                "--help" or "-h" => options with { Help = true },
                "--accept-updates" => options with { AcceptUpdates = true },
                "--log-console" => options with { LogConsole = true },
                "--verbose-audio" => options with { VerboseAudio = true },
                "--frames" => options with { Frames = ParseFrames(Value()) },
                "--screenshot" => options with { ScreenshotPath = ParseScreenshot(Value()) },
                "--data-root" => options with { DataRoot = NonEmpty(arg, Value()) },
                "--web-url" => options with { WebUrl = ParseUrl(Value()) },
                "--log" => options with { LogPath = NonEmpty(arg, Value()) },
                "--profile" => options with { ProfilePath = NonEmpty(arg, Value()) },
                "--debug-port" => options with { DebugPort = ParsePort(Value()) },
                "--debug-wait" => options with { DebugWait = true },
                "--debug-lua-root" => options with { DebugLuaRoot = NonEmpty(arg, Value()) },
                "--language" => options with { Language = ParseLanguage(Value()) },
                _ => throw new FormatException($"unknown option \"{arg}\""),
            };
        }
        if (options.Help) return options;
        if (options.Unpaced && !options.Headless)
            throw new FormatException("--unpaced paces nothing without --headless: the window keeps the frame rate");
        if (options.DebugWait && options.DebugPort is null)
            throw new FormatException("--debug-wait waits for a debugger on --debug-port: give the port too");
        if (options.ScreenshotPath is not null && options.Headless)
            throw new FormatException("--screenshot needs the window: it cannot be combined with --headless");
        return options;
    }

    /// <summary>The file formats the window's screenshot can be written in, picked by the file's extension.</summary>
    public static readonly string[] ScreenshotExtensions = [".png", ".bmp", ".jpg", ".qoi"];

    private static string ParseScreenshot(string text)
    {
        // Called for its exception alone: a blank path gets the message about an empty value
        // instead of the one about extensions.
        NonEmpty("--screenshot", text);
        // Lower case lets "shot.PNG" match ".png"; the path itself is returned as typed.
        string extension = Path.GetExtension(text).ToLowerInvariant();
        if (!ScreenshotExtensions.Contains(extension))
            throw new FormatException($"--screenshot needs a file name ending in {string.Join(", ", ScreenshotExtensions)} (the extension picks the format), got \"{text}\"");
        return text;
    }

    private static int ParsePort(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
            throw new FormatException($"--debug-port needs a port number from 0 to 65535 (0: a free one), got \"{text}\"");
        return port;
    }

    private static int ParseFrames(string text)
    {
        // NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" are refused, as are 0
        // and a number too large for an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
            throw new FormatException($"--frames needs a positive whole number, got \"{text}\"");
        return frames;
    }

    private static SystemLanguage ParseLanguage(string text)
    {
        // Enum.TryParse also reads numbers, so the int test refuses "10" even if a member has that
        // value, and IsDefined refuses a value that no member has.
        if (Enum.TryParse(text, ignoreCase: true, out SystemLanguage language) && Enum.IsDefined(language) && !int.TryParse(text, out _)) return language;
        throw new FormatException($"--language needs one of {string.Join(", ", Enum.GetNames<SystemLanguage>())}, got \"{text}\"");
    }

    private static string ParseUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"--web-url needs an http:// or https:// URL, got \"{text}\"");
        return text;
    }

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"option {option} needs a non-empty value") : value;
}
