using Framework;

namespace Quenmoor.Pack;

/// <summary>quenmoor-pack: the content pipeline's command line.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          quenmoor-pack build   --source DIR --out DIR [--debug] [--version-code N] [--settings FILE] [--luac PATH]
          quenmoor-pack publish --content DIR --server DIR [--platform StandaloneWindows|Android|iOS]...
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return args.Length == 0 ? 2 : 0;
            }
            var options = ParseOptions(args.Skip(1).ToArray());
            switch (args[0])
            {
                case "build":
                    ShellSettings? settings = options.TryGetValue("settings", out var s) ? ShellSettings.Load(s[0]) : null;
                    if (settings is not null) GameConst.Apply(settings);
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
                    var platforms = options.TryGetValue("platform", out var p) ? p : ["StandaloneWindows"];
                    Publisher.Publish(Required(options, "content"), Required(options, "server"), platforms, Console.WriteLine);
                    return 0;
                default:
                    throw new PackException($"unknown command \"{args[0]}\"\n{Usage}");
            }
        }
        catch (Exception e) when (e is PackException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("quenmoor-pack: " + e.Message);
            return 1;
        }
    }

    private static Dictionary<string, List<string>> ParseOptions(string[] args)
    {
        var flags = new HashSet<string> { "debug" };
        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new PackException($"unexpected argument \"{args[i]}\"\n{Usage}");
            string name = args[i][2..];
            if (!options.TryGetValue(name, out var values)) options[name] = values = new List<string>();
            if (flags.Contains(name)) continue;
            if (i + 1 >= args.Length) throw new PackException($"--{name} needs a value");
            values.Add(args[++i]);
        }
        return options;
    }

    private static string Required(Dictionary<string, List<string>> options, string name) =>
        options.TryGetValue(name, out var v) && v.Count > 0 ? v[^1] : throw new PackException($"--{name} is required\n{Usage}");

    private static int ParseInt(string text, string option) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n : throw new PackException($"{option} must be a 32-bit integer, got \"{text}\"");
}
