/*
 * Compares the start-up time of the packaged player with that of the development build, both
 * running the same signed content. Run makes everything in a temporary directory: a key pair, the
 * content, a published copy on a local server, then the two app folders. DevelopmentApp copies the
 * build's output, while PlayerPackage runs ship.sh and unpacks its archive. Launch then times
 * single starts of each, and the medians are reported per display mode. The steps depend on one
 * another: signing needs the key, and packaging needs the public key file and the server's
 * address.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quenmoor.Bench.Startup;
using Quenmoor.DevServer;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Pack;

namespace Quenmoor.Bench.Packages;

/// <summary>
/// Launch to the sample game's main window, content current, of the linux-x64 player package that ./ship.sh makes
/// beside ./run.sh's build of the same game (the solution's build with the packaged content and the same signed
/// settings); each launch a fresh process, rounds alternated, in one run.
/// </summary>
public static class PlayerPackageBench
{
    /// <summary>
    /// Needs QUENMOOR_REPO_ROOT and a finished Release build. Failures surface as exceptions, after
    /// the finally block has stopped the server and removed the temporary directory.
    /// </summary>
    public static int Run(bool quick)
    {
        int rounds = quick ? 3 : 7;
        Log.WriteToConsole = false;
        string repo = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT") ?? throw new InvalidOperationException("QUENMOOR_REPO_ROOT is not set (run through ./bench.sh)");
        string root = Directory.CreateTempSubdirectory("quenmoor-bench-packages-").FullName;
        var server = new ContentServer { RequestLog = _ => { } };
        try
        {
            string key = Path.Combine(root, "key", "content.pem");
            // A fresh key for each run; its public half goes into the settings of the development
            // copy and, as a file, to ship.sh, so both apps get the key that matches the
            // signature.
            string publicKey = SigningKey.Generate(key);
            string content = Path.Combine(root, "content");
            new ContentBuilder(new PackOptions { Source = Path.Combine(repo, "game"), Output = content, Progress = _ => { } }).Build();
            string serverRoot = Path.Combine(root, "server");
            using (ECDsa signer = SigningKey.Load(key))
                Publisher.Publish(content, serverRoot, Publisher.Platforms, _ => { }, new ContentSigning([signer], TimeSpan.FromDays(1)));
            // Port 0 lets the system pick a free port, so the address is known only once the
            // server has started. That is why the package, which is given this address, is made
            // afterwards.
            Uri address = server.StartAsync(serverRoot, 0).GetAwaiter().GetResult();
            string webUrl = new Uri(address, "public/resource/").ToString();

            string built = DevelopmentApp(repo, Path.Combine(root, "built"), content, publicKey);
            string package = PlayerPackage(repo, root, key + SigningKey.PublicSuffix, webUrl);

            // Without a DISPLAY no window can be opened, so only the headless rows are measured;
            // with one, the windowed rows come first and the headless rows follow.
            bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            foreach (bool headless in window ? new[] { false, true } : new[] { true })
            {
                var apps = new[] { ("package", package), ("built", built) };
                var times = apps.ToDictionary(a => a.Item1, _ => new List<double>());
                // This launch is not recorded. It fills the data folder that the timed launches
                // reuse, so those measure a start with current content.
                foreach (var (name, folder) in apps) Launch(folder, Data(root, name, headless), webUrl, headless); // extracts the content once
                for (int r = 0; r < rounds; r++)
                {
                    // The two apps take turns within a round, so a slow spell of the machine hits
                    // both rather than one.
                    foreach (var (name, folder) in apps) times[name].Add(Launch(folder, Data(root, name, headless), webUrl, headless));
                }
                string where = headless ? "headless" : "window";
                BenchReport.Row($"start-up to the main window, content current, {where}, linux-x64 player package (median of {rounds})",
                    Median(times["package"]), "ms", "./run.sh's build", Median(times["built"]));
            }
            return 0;
        }
        finally
        {
            // The server is stopped before its directory is deleted, as it serves files from
            // there.
            server.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// One folder per app and mode, for example data-package-headless, so no launch finds content
    /// extracted by the other app or in the other mode. The name must be stable across calls, or
    /// the untimed first launch would prepare nothing.
    /// </summary>
    private static string Data(string root, string app, bool headless) => Path.Combine(root, "data-" + app + (headless ? "-headless" : "-window"));

    /// <summary>What ./run.sh runs: the build's folder with the packaged content and the public key in its settings.</summary>
    private static string DevelopmentApp(string repo, string to, string content, string publicKey)
    {
        string from = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0");
        if (!File.Exists(Path.Combine(from, "quenmoor"))) throw new InvalidOperationException($"no built app in {from} (run through ./bench.sh)");
        // The build's own content folder is left out and the packaged one takes its place, so no
        // file of the former remains in the copy.
        CopyTree(from, to, skip: "content");
        CopyTree(content, Path.Combine(to, "content"), skip: null);
        var settings = ShellSettings.Load(Path.Combine(repo, "src", "ContentFormat", "quenmoor.settings.json")) with { ContentPublicKey = publicKey };
        // Saved after the copying, so it replaces a settings file of that name brought over from
        // the build. The file in the repository is only read; the key is set on a copy.
        settings.Save(Path.Combine(to, ShellSettings.FileName));
        return to;
    }

    /// <summary>./ship.sh's linux-x64 package, unpacked.</summary>
    private static string PlayerPackage(string repo, string root, string publicKeyFile, string webUrl)
    {
        // Starts out absent or empty under the fresh root, so the archive found there later comes
        // from this run.
        string output = Path.Combine(root, "packages");
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(repo, "ship.sh"), "--target", "linux-x64", "--out", output, "--server", webUrl, "--public-key", publicKeyFile })
            info.ArgumentList.Add(a);
        info.Environment["QUENMOOR_NO_SETUP"] = "1";
        Wait(info, "./ship.sh", TimeSpan.FromMinutes(10));
        // Exactly one archive is expected; none or several throws here instead of measuring the
        // wrong package. The unpacked top folder is held to the same rule.
        string archive = Directory.GetFiles(output, "*.tar.gz").Single();
        string unpacked = Path.Combine(root, "package");
        Directory.CreateDirectory(unpacked);
        var tar = new ProcessStartInfo("tar") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-xzf", archive, "-C", unpacked }) tar.ArgumentList.Add(a);
        Wait(tar, "tar", TimeSpan.FromMinutes(2));
        return Directory.GetDirectories(unpacked).Single();
    }

    /// <summary>
    /// Runs a tool to its end and throws with both of its outputs if it exceeds the limit or exits
    /// with a code other than 0. The caller must have redirected both streams.
    /// </summary>
    private static void Wait(ProcessStartInfo info, string what, TimeSpan limit)
    {
        using Process p = Process.Start(info)!;
        // Standard error is read in the background while standard output is read here. Reading one
        // after the other could hang: the tool would block on the full pipe nobody is reading.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(limit) || p.ExitCode != 0) throw new InvalidOperationException($"{what} failed:\n{output}\n{errors.Result}");
        // Passed on to standard error, which keeps the tool's text out of this process's standard
        // output.
        Console.Error.Write(output);
    }

    /// <summary>
    /// Copies recursively and overwrites files that exist. The skip name holds only for direct
    /// subfolders of from, because the recursion passes null; a folder of that name further down is
    /// still copied.
    /// </summary>
    private static void CopyTree(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (string dir in Directory.EnumerateDirectories(from))
        {
            string name = Path.GetFileName(dir);
            if (name != skip) CopyTree(dir, Path.Combine(to, name), null);
        }
    }

    /// <summary>Milliseconds from starting the app to its log line of the main window.</summary>
    private static double Launch(string app, string data, string webUrl, bool headless)
    {
        // Both streams are redirected because the end of the measurement is a line in the app's
        // output, which StartupBench.TimeToLine waits for.
        var info = new ProcessStartInfo(Path.Combine(app, "quenmoor")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--data-root", data, "--web-url", webUrl, "--frames", "100000", "--accept-updates" }) info.ArgumentList.Add(a);
        if (headless) info.ArgumentList.Add("--headless");
        return StartupBench.TimeToLine(info, StartupBench.MainWindowLine);
    }

    /// <summary>
    /// Takes the middle of the sorted values: index 1 of 3 or index 3 of 7, the two round counts
    /// Run uses. An even count would give the upper of the two middle values, and an empty list
    /// gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
