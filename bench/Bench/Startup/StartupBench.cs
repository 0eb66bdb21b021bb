/*
 * Measures how long a fresh process takes to reach a known output line, for two builds of the app
 * and for a bare raylib window. Run prepares everything in one temporary folder: it builds the
 * content, publishes it to a local ContentServer and lays out both app folders with that content
 * packaged. Launch and PlainRaylib then start processes through TimeToLine, which watches their
 * output and ends them. The folder and the server live until the finally block, since the launched
 * apps use both.
 */
using System.Diagnostics;
using Quenmoor.DevServer;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Pack;
using Raylib_cs;

namespace Quenmoor.Bench.Startup;

/// <summary>
/// Launch to the sample game's main window with its content current, the executable as built and as published
/// ReadyToRun, beside a plain raylib program that opens a window and draws one frame; each launch a fresh process,
/// rounds alternated.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// TimeToLine looks for this text inside an output line, case included. If the app's wording
    /// changes, launches fail with a timeout after 60 s.
    /// </summary>
    internal const string MainWindowLine = "CreateUI::>> MainPanel";
    private const string FirstFrameLine = "first frame drawn";

    public static int Run(bool quick)
    {
        // Odd counts, so the median is a real middle sample: the second of 3 or the fourth of 7.
        int rounds = quick ? 3 : 7;
        Log.WriteToConsole = false;
        string repo = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT") ?? throw new InvalidOperationException("QUENMOOR_REPO_ROOT is not set (run through ./bench.sh)");
        string root = Directory.CreateTempSubdirectory("quenmoor-bench-startup-").FullName;
        var server = new ContentServer { RequestLog = _ => { } };
        try
        {
            string content = Path.Combine(root, "content");
            new ContentBuilder(new PackOptions { Source = Path.Combine(repo, "game"), Output = content, Progress = _ => { } }).Build();
            string serverRoot = Path.Combine(root, "server");
            Publisher.Publish(content, serverRoot, Publisher.Platforms, _ => { });
            // Port 0 asks the system for a free port, so the URL must be built from the address
            // returned here.
            Uri address = server.StartAsync(serverRoot, 0).GetAwaiter().GetResult();
            string webUrl = new Uri(address, "public/resource/").ToString();

            // Works on a copy, so replacing the packaged content leaves the repository's build
            // output untouched.
            string built = Copy(Path.Combine(repo, "src", "App", "bin", "Release", "net10.0"), Path.Combine(root, "built"), content);
            string published = Path.Combine(root, "published");
            Publish(repo, published);
            // Source and target are the same folder, so this call only swaps in the built content.
            Copy(published, published, content);

            bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            // With a display both modes run, window first; without one only the headless launches
            // are possible.
            foreach (bool headless in window ? new[] { false, true } : new[] { true })
            {
                var apps = new[] { ("built", built), ("ReadyToRun", published) };
                var times = apps.ToDictionary(a => a.Item1, _ => new List<double>());
                var plain = new List<double>();
                // These launches are not recorded. They fill the data folders that the timed
                // launches reuse, because Data gives the same path for the same app and mode.
                foreach (var (name, folder) in apps) Launch(folder, Data(root, name, headless), webUrl, headless); // extracts the content once
                for (int r = 0; r < rounds; r++)
                {
                    // Each round launches every variant once, so a slow spell on the machine falls
                    // on all of them and not on one.
                    foreach (var (name, folder) in apps) times[name].Add(Launch(folder, Data(root, name, headless), webUrl, headless));
                    if (!headless) plain.Add(PlainRaylib());
                }
                string where = headless ? "headless" : "window";
                foreach (var (name, _) in apps)
                {
                    string row = $"start-up to the main window, content current, {where}, {name} (median of {rounds})";
                    if (headless) BenchReport.Row(row, Median(times[name]), "ms");
                    else BenchReport.Row(row, Median(times[name]), "ms", "plain raylib window, one frame", Median(plain));
                }
            }
            return 0;
        }
        finally
        {
            // The server is stopped before the folder it serves from is deleted.
            server.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Child-process entry of the baseline: a window, one frame, a line on standard output.</summary>
    public static int RunPlainWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "plain");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        Raylib.DrawText("plain", 10, 10, 20, new Color(255, 255, 255, 255));
        Raylib.EndDrawing();
        // Printed after EndDrawing, so the measured time includes presenting the frame. The parent
        // may end the process as soon as it reads this line.
        Console.WriteLine(FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// One folder per app and mode, so the variants never share extracted content.
    /// </summary>
    private static string Data(string root, string app, bool headless) => Path.Combine(root, "data-" + app + (headless ? "-headless" : "-window"));

    /// <summary>The app folder at <paramref name="to"/> with the built content as its packaged content.</summary>
    private static string Copy(string from, string to, string content)
    {
        if (!File.Exists(Path.Combine(from, "quenmoor"))) throw new InvalidOperationException($"no built app in {from} (run through ./bench.sh)");
        if (from != to) CopyTree(from, to, skip: "content");
        string packaged = Path.Combine(to, "content");
        // Old content is removed first; copying over it would leave files that the new content no
        // longer has.
        if (Directory.Exists(packaged)) Directory.Delete(packaged, true);
        CopyTree(content, packaged, skip: null);
        return to;
    }

    /// <summary>
    /// Copies recursively and overwrites existing files. The skipped name applies to the top level
    /// only: the recursive call passes null, so a deeper folder named content is still copied.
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

    private static void Publish(string repo, string output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "publish", Path.Combine(repo, "src", "App", "Quenmoor.App.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-v", "q" })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        // Error output is drained in the background while standard output is read below. Reading
        // one stream after the other could hang once the unread pipe fills and dotnet blocks on
        // it.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output1 = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish of the app failed:\n{output1}\n{errors.Result}");
    }

    /// <summary>Milliseconds from starting the app to its log line of the main window.</summary>
    private static double Launch(string app, string data, string webUrl, bool headless)
    {
        var info = new ProcessStartInfo(Path.Combine(app, "quenmoor")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--data-root", data, "--web-url", webUrl, "--frames", "100000", "--accept-updates" }) info.ArgumentList.Add(a);
        if (headless) info.ArgumentList.Add("--headless");
        return TimeToLine(info, MainWindowLine);
    }

    /// <summary>
    /// Starts this same executable with the topic that leads to RunPlainWindow, so the baseline
    /// also pays for process and .NET runtime start-up.
    /// </summary>
    private static double PlainRaylib()
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("startup-plain");
        return TimeToLine(info, FirstFrameLine);
    }

    /// <summary>Milliseconds from starting the process to its first output line holding <paramref name="line"/>; then it is ended.</summary>
    internal static double TimeToLine(ProcessStartInfo info, string line)
    {
        // Either stream may carry the line, and it may appear more than once; TrySetResult keeps
        // the first time and ignores the rest.
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Started before Process.Start so that creating the process counts.
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {info.FileName}");
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Runs on background threads for both streams, which is why the other lines go into a
        // concurrent queue. They serve only the timeout message and are capped at about 200, while
        // reading goes on so the child never blocks on a full pipe.
        void Watch(object sender, DataReceivedEventArgs e)
        {
            // Null marks the end of a stream, not an empty line.
            if (e.Data is null) return;
            if (e.Data.Contains(line, StringComparison.Ordinal)) seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
            else if (output.Count < 200) output.Enqueue(e.Data);
        }
        p.OutputDataReceived += Watch;
        p.ErrorDataReceived += Watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!seen.Task.Wait(TimeSpan.FromSeconds(60)))
                throw new TimeoutException($"{info.FileName} did not print \"{line}\" within 60 s:\n{string.Join("\n", output)}");
            return seen.Task.Result;
        }
        finally
        {
            // Runs after success and timeout alike. Waiting up to 10 s for the exit keeps an
            // ending process from overlapping the next launch or holding files in the temporary
            // folder.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Middle value of a sorted copy: 9, 5, 7 gives 7. An even count takes the upper of the two
    /// middle values, and an empty list gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
