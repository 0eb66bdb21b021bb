
/*
 * Turns a command line into one run of build, publish or keygen. Main takes the first argument as
 * the command and passes the rest to ParseOptions, which gathers values by option name; each
 * command then picks its own through Required, ParseInt and Signing. Bad input is thrown as
 * PackException at any depth, and Main turns it into a message on standard error and exit code 1.
 * Success gives 0, and a call without arguments gives 2.
 */
namespace Quenmoor.Pack;

/// <summary>quenmoor-pack: the content pipeline's command line.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          quenmoor-pack build   --source DIR --out DIR [--debug] [--version-code N] [--settings FILE] [--luac PATH]
          quenmoor-pack publish --content DIR --server DIR [--platform StandaloneWindows|Android|iOS]...
                                [--sign-key FILE]... [--expires-days N]
          quenmoor-pack keygen  --key FILE
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                // Asking for help succeeds; leaving out the command prints the same text but
                // counts as a usage error.
                return args.Length == 0 ? 2 : 0;
            }
            var options = ParseOptions(args.Skip(1).ToArray());
            switch (args[0])
            {
                case "build":
                    // Indexing the first value cannot fail: ParseOptions throws when an option
                    // other than a flag has no value, so a list found here holds at least one.
                    ShellSettings? settings = options.TryGetValue("settings", out var s) ? ShellSettings.Load(s[0]) : null;
                    new ContentBuilder(new PackOptions
                    {
                        Source = Required(options, "source"),
                        Output = Required(options, "out"),
                        Debug = options.ContainsKey("debug"),
                        VersionCode = options.TryGetValue("version-code", out var v) ? ParseInt(v[0], "--version-code") : null,
                        Settings = settings,
                        Luac = options.TryGetValue("luac", out var l) ? l[0] : "luac5.1",
                        Progress = Console.WriteLine,
                    }).Build();
                    return 0;
                case "publish":
                {
                    var platforms = options.TryGetValue("platform", out var p) ? p : ["StandaloneWindows"];
                    string content = Required(options, "content");
                    string server = Required(options, "server");
                    // Keys are loaded before publishing starts, so an unreadable key stops the run
                    // before Publish is called. From here on this case owns them and disposes them
                    // whether publishing succeeds or throws.
                    ContentSigning? signing = Signing(options, content, server);
                    try
                    {
                        Publisher.Publish(content, server, platforms, Console.WriteLine, signing);
                    }
                    finally
                    {
                        foreach (var key in signing?.Keys ?? []) key.Dispose();
                    }
                    return 0;
                }
                case "keygen":
                {
                    string key = Required(options, "key");
                    // Generate throws if either key file exists, so the lines below are printed
                    // only for a new pair.
                    string publicKey = SigningKey.Generate(key);
                    Console.WriteLine($"private key: {Path.GetFullPath(key)} (keep it out of the content and the repository)");
                    Console.WriteLine($"public key:  {Path.GetFullPath(key)}{SigningKey.PublicSuffix}");
                    Console.WriteLine($"settings:    \"ContentPublicKey\": \"{publicKey}\"");
                    return 0;
                }
                default:
                    throw new PackException($"unknown command \"{args[0]}\"\n{Usage}");
            }
        }
        catch (Exception e) when (e is PackException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Only the exception types in the filter become a short message; others end the
            // process with their stack trace.
            Console.Error.WriteLine("quenmoor-pack: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Answers null when no signing was asked for. Otherwise the caller receives open keys and must
    /// dispose them.
    /// </summary>
    private static ContentSigning? Signing(Dictionary<string, List<string>> options, string content, string server)
    {
        bool hasDays = options.TryGetValue("expires-days", out var d);
        if (!options.TryGetValue("sign-key", out var keyPaths))
        {
            // A lifetime without a key would have no effect, so it is refused rather than ignored.
            if (hasDays) throw new PackException("--expires-days needs --sign-key");
            return null;
        }
        int days = hasDays ? ParseInt(d![^1], "--expires-days") : ContentSigning.DefaultLifetimeDays;
        if (days < 1) throw new PackException($"--expires-days must be at least 1, got {days}");
        // Every path is checked before the first key is read, so a refusal here leaves nothing to
        // dispose.
        foreach (string path in keyPaths) ContentSigning.RequireOutside(path, content, server);
        var keys = new List<System.Security.Cryptography.ECDsa>();
        try
        {
            foreach (string path in keyPaths) keys.Add(SigningKey.Load(path));
        }
        catch
        {
            // If the third key fails to load, the first two are already open and the caller never
            // gets to see them, so they are released here.
            foreach (var key in keys) key.Dispose();
            throw;
        }
        return new ContentSigning(keys, TimeSpan.FromDays(days));
    }

    /// <summary>
    /// Groups values by name in the order given: "--platform Android --platform iOS --debug" yields
    /// platform with Android and iOS, and debug with an empty list.
    /// </summary>
    private static Dictionary<string, List<string>> ParseOptions(string[] args)
    {
        var flags = new HashSet<string> { "debug" };
        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new PackException($"unexpected argument \"{args[i]}\"\n{Usage}");
            string name = args[i][2..];
            if (!options.TryGetValue(name, out var values)) options[name] = values = new List<string>();
            // A flag takes no value; its presence as a key is what Main tests.
            if (flags.Contains(name)) continue;
            // The next argument is taken as the value even if it starts with a dash, so
            // "--version-code -1" parses; an empty one counts as missing.
            if (i + 1 >= args.Length || args[i + 1].Length == 0) throw new PackException($"--{name} needs a value");
            // Advancing the index here keeps the loop from reading the value as an option.
            values.Add(args[++i]);
        }
        return options;
    }

    /// <summary>
    /// The last value wins: "--out a --out b" gives b.
    /// </summary>
    private static string Required(Dictionary<string, List<string>> options, string name) =>
        options.TryGetValue(name, out var v) && v.Count > 0 ? v[^1] : throw new PackException($"--{name} is required\n{Usage}");

    /// <summary>
    /// Accepts digits with an optional leading sign, without spaces or separators, whatever the
    /// machine's culture. Negative numbers pass, so a caller needing a range checks it itself, as
    /// Signing does.
    /// </summary>
    private static int ParseInt(string text, string option) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n : throw new PackException($"{option} must be a 32-bit integer, got \"{text}\"");
}
