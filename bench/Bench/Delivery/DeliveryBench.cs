/*
 * Times the engine's content check, per-file extraction and downloads on generated files and
 * reports each beside md5sum, cp or curl. Run sets up a temporary folder tree, generates the
 * packaged set that the check and the extraction share, then starts a local server for the
 * downloads. The private static fields are the settings of the current run: they take effect only
 * through ApplyFacts, which NewManagers calls again after each host reset. Timed engine runs step
 * a headless loop until a Probe, which answers as the progress view would, has counted enough
 * files. External tools go through RunTool, which throws if one fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Framework;
using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.DevServer;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Bench.Delivery;

/// <summary>
/// Content delivery beside the command-line tools on one generated content set: the content check against md5sum,
/// extraction per file against cp, and downloads from the local server against curl.
/// </summary>
public static class DeliveryBench
{
    /// <summary>
    /// Returns 0 when every measurement finished; a failed tool, a timeout or a wrong check result
    /// leaves as an exception, after both finally blocks have cleaned up.
    /// </summary>
    public static int Run(bool quick)
    {
        int files = quick ? 200 : 2000;
        long setBytes = quick ? 16L << 20 : 256L << 20;
        int downloadFiles = quick ? 40 : 200;
        int bigFile = quick ? 32 << 20 : 256 << 20;
        Log.WriteToConsole = false;
        string root = Directory.CreateTempSubdirectory("quenmoor-bench-delivery-").FullName;
        try
        {
            // The root has to be set before ApplyFacts, which builds every folder path from it,
            // and Generate below reads one of those paths.
            _root = root;
            _updateMode = true;
            ApplyFacts();

            Console.Error.WriteLine($"  generating {files} files, {setBytes >> 20} MB");
            // The size per file is a whole-number division, so the set can fall slightly short of
            // setBytes: 16 MiB over 200 files gives 83,886 bytes each, 16 bytes less in total.
            string[] set = Generate(PlatformFacts.PackagedContentFolder, "set", files, (int)(setBytes / files));
            ContentCheck(set);
            FilesListBench.Run(quick);
            Extraction(files, quick);

            string serverRoot = Path.Combine(root, "server");
            // This path has to match the address that Util.WebUrlPlatform yields, because both the
            // engine and curl fetch the files through that address.
            string platformFolder = Path.Combine(serverRoot, "public", "resource", GameConst.VersionNumber, "StandaloneWindows");
            string[] many = Generate(platformFolder, "many", downloadFiles, 1 << 20);
            var server = new ContentServer { RequestLog = _ => { } };
            Uri address = server.StartAsync(serverRoot, 0).GetAwaiter().GetResult();
            try
            {
                // The address is known only once the server has started, so the settings are
                // applied a second time here, before the first download.
                _webUrl = new Uri(address, "public/resource/").ToString();
                ApplyFacts();
                Download($"download {downloadFiles} files of 1 MB", platformFolder, many, root);
                string[] one = Generate(platformFolder, "one", 1, bigFile);
                Download($"download one file of {bigFile >> 20} MB", platformFolder, one, root);
            }
            finally
            {
                // The server stops before the outer finally deletes the folder it serves from.
                server.StopAsync().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            GameHost.Current.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Random files under <paramref name="folder"/>/<paramref name="name"/>/ and a files list naming them.</summary>
    private static string[] Generate(string folder, string name, int count, int size)
    {
        var lines = new string[count];
        // The seed depends only on count and size, so the same arguments give the same bytes on
        // each run; 200 files of 1 MiB use seed 1,048,776.
        var random = new Random(count ^ size);
        // One buffer is refilled for each file, so memory stays at one file's size however many
        // are written.
        byte[] bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            // Files spread over 16 subfolders by index: number 17 of "set" becomes
            // set/01/file_00017.bin.
            string relative = $"{name}/{i % 16:D2}/file_{i:D5}.bin";
            string path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // The fields are path, MD5 and size, split by a bar. ContentCheck and Download take
            // them by position, 0 for the path and 2 for the size, so the order must hold.
            lines[i] = relative + "|" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + size.ToString(CultureInfo.InvariantCulture);
        }
        File.WriteAllText(Path.Combine(folder, GameConst.VersionBytes), string.Join("\r\n", lines) + "\r\n");
        File.WriteAllText(Path.Combine(folder, GameConst.VersionCode), "1");
        return lines;
    }

    private static string _root = string.Empty;
    /// <summary>
    /// Null until the server runs; ApplyFacts then keeps the address already in the settings.
    /// </summary>
    private static string? _webUrl;
    /// <summary>
    /// Extract switches this off for its own runs and on again afterwards.
    /// </summary>
    private static bool _updateMode;
    /// <summary>
    /// Milliseconds a frame may spend on extraction; 0 stands for the default of one file a frame.
    /// </summary>
    private static int _budgetMs;
    private static int _parallel = 1;

    // What the sample game and the player builds turn on (run.sh writes them into the app's settings).
    private const int SampleBudgetMs = 8;
    private const int SampleParallel = 4;

    /// <summary>
    /// About 16.67 ms, the spacing Run keeps between paced frames.
    /// </summary>
    private const double FrameMs = 1000.0 / 60.0;

    /// <summary>The device facts and settings of this run; a host reset puts them back to defaults.</summary>
    private static void ApplyFacts()
    {
        PlatformFacts.Platform = PlatformId.LinuxPlayer;
        PlatformFacts.WritableDataFolder = Path.Combine(_root, "data");
        PlatformFacts.ApplicationDataPath = Path.Combine(_root, "app");
        PlatformFacts.PackagedContentFolder = Path.Combine(_root, "app", "content");
        // Only these three settings are replaced and the rest carry over, so a new setting for a
        // run needs its own field and an entry here.
        GameConst.Apply(GameConst.Settings with { WebUrl = _webUrl ?? GameConst.Settings.WebUrl, ExtractFrameBudgetMs = _budgetMs, ParallelDownloads = _parallel });
        GameConst.UpdateMode = _updateMode;
    }

    /// <summary>A fresh process's managers on a new loop.</summary>
    private static GameManager NewManagers() => NewManagers(out _);

    private static GameManager NewManagers(out EngineLoop loop)
    {
        // The reset comes first because it would wipe the facts, and the facts go in before Start
        // so that the loop and the managers begin with this run's folders and settings.
        GameHost.Current.Reset();
        ApplyFacts();
        loop = GameHost.Current.Start(new HeadlessBackend());
        var managers = new SceneObject("GameManager");
        managers.AddComponent<DownloadManager>();
        return managers.AddComponent<GameManager>();
    }

    /// <summary>
    /// Expects the packaged folder to hold exactly what the lines describe, as Generate left it.
    /// </summary>
    private static void ContentCheck(string[] lines)
    {
        string folder = PlatformFacts.PackagedContentFolder + "/";
        string[] paths = lines.Select(l => folder + l.Split('|')[0]).ToArray();
        GameManager game = NewManagers();
        IReadOnlyList<FilesList.Line> listed = FilesList.ReadLines(string.Join("\r\n", lines));
        float total = game.GetTotalBytes(folder, listed);
        // A total of zero means no file was judged changed. Anything else would mean the timings
        // below measure a different case, so the bench stops.
        if (total != 0f) throw new InvalidOperationException("content check found changed files in a current set");
        // Ours hashes on every core, so the fair baseline is md5sum on every core over the same files.
        string listFile = Path.Combine(Path.GetDirectoryName(folder.TrimEnd('/'))!, "md5-paths.txt");
        // Paths are ended by NUL to suit xargs -0. The slash is trimmed above so that the list
        // lands beside the content folder; inside it, the list would be copied along by the cp
        // baseline.
        File.WriteAllText(listFile, string.Join("\0", paths) + "\0");
        string cores = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        // The batch size is rounded up so that one batch per core covers all files: 200 files on
        // 16 cores give 215 / 16 = 13 per process, and 16 times 13 is 208.
        string[] parallelArgs = ["-0", "-a", listFile, "-P", cores, "-n", ((paths.Length + Environment.ProcessorCount - 1) / Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture), "md5sum"];
        // Both tools run once untimed, as the check above did, so that no contender pays alone for
        // a cold file cache.
        RunTool("md5sum", paths);
        RunTool("xargs", parallelArgs);
        double ours = double.MaxValue, parallel = double.MaxValue, single = double.MaxValue;
        // The three take turns within each round, so a busy spell on the machine falls on all of
        // them and not on one.
        for (int round = 0; round < 5; round++)
        {
            ours = Math.Min(ours, Best(1, () => game.GetTotalBytes(folder, listed)));
            parallel = Math.Min(parallel, Best(1, () => RunTool("xargs", parallelArgs)));
            single = Math.Min(single, Best(1, () => RunTool("md5sum", paths)));
        }
        BenchReport.Row($"content check, {lines.Length} current files (best of 5)", ours, "ms", $"md5sum on {cores} cores", parallel);
        BenchReport.Row($"content check, {lines.Length} current files, single process (best of 5)", ours, "ms", "one md5sum", single);
    }

    private static void Extraction(int files, bool quick)
    {
        string packaged = PlatformFacts.PackagedContentFolder;
        string target = Path.Combine(Path.GetDirectoryName(packaged)!, "cp-copy");
        double cp = Best(3, () =>
        {
            // With the target still there, cp -r would put the copy inside it as a subfolder, so
            // each round must begin without it.
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            RunTool("cp", ["-r", packaged, target]);
        });
        // Times come back in milliseconds for the whole set; the row shows microseconds per file,
        // so 400 ms for 2000 files reads as 200.
        double uncapped = Extract(files, paced: false, budgetMs: 0, rounds: 3);
        BenchReport.Row($"extraction per file, {files} files, frame rate uncapped", uncapped * 1000 / files, "us", "cp", cp * 1000 / files);
        // One file a frame at the game's frame rate is what a first start costs by default; once is enough to see it.
        double paced = Extract(files, paced: true, budgetMs: 0, rounds: 1);
        // Here the frame rate sets the time, not the disk: 2000 files at 60 frames a second need
        // about 33 seconds.
        BenchReport.Row($"extraction, {files} files, 60 fps, one file a frame", paced, "ms", "cp -r", cp);
        double budget = Extract(files, paced: true, budgetMs: SampleBudgetMs, rounds: quick ? 2 : 3);
        // The baseline is the goal itself, so a ratio of 1 or more means it was met. With cp at
        // 300 ms the goal is 1600 ms.
        BenchReport.Row($"extraction, {files} files, 60 fps, ExtractFrameBudgetMs {SampleBudgetMs}", budget, "ms", "goal: twice cp -r plus one second", 2 * cp + 1000);
    }

    /// <summary>Milliseconds from the first frame of the extraction to its last copy, best of <paramref name="rounds"/>.</summary>
    private static double Extract(int files, bool paced, int budgetMs, int rounds)
    {
        string data = Util.DataPath;
        // Both fields are set before the rounds begin, since NewManagers hands them to the engine
        // at the start of each round.
        _updateMode = false;
        _budgetMs = budgetMs;
        double best = Best(rounds, () =>
        {
            // Without the data folder each round is a first start, with every file still to be
            // extracted.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            NewManagers(out EngineLoop loop);
            // The probe is in the scene before the first step, so it hears the extraction's
            // progress from the start; deleting and setting up stay outside the clock.
            var probe = new SceneObject("probe").AddComponent<Probe>();
            var clock = Stopwatch.StartNew();
            Run(loop, paced, () => probe.Unpacked < files, "extraction");
            clock.Stop();
            return clock.Elapsed.TotalMilliseconds;
        }, returnsTime: true);
        // Puts back the values the other measurements count on; they reach the engine only through
        // the ApplyFacts call below.
        _updateMode = true;
        _budgetMs = 0;
        ApplyFacts();
        return best;
    }

    /// <summary>Frames while <paramref name="going"/> holds: back to back, or one every 1/60 s as the game runs.</summary>
    private static void Run(EngineLoop loop, bool paced, Func<bool> going, string what)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (going())
        {
            // The limit is tested between frames, so an extraction or download that stalls ends in
            // an exception instead of looping forever.
            if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException(what + " did not finish");
            loop.Step(paced ? (float)(FrameMs / 1000) : 0f);
            if (!paced) continue;
            frame++;
            // The wait is measured from the start of the run, not from the previous frame. Frame 3
            // is due at 50 ms: at 42 ms it sleeps 8, and a late frame skips the sleep so that the
            // next ones catch up.
            double wait = frame * FrameMs - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
    }

    private static void Download(string row, string platformFolder, string[] lines, string root)
    {
        long bytes = lines.Sum(l => long.Parse(l.Split('|')[2], CultureInfo.InvariantCulture));
        // The server folder can hold both generated sets; writing this list chooses which of them
        // the engine will download.
        File.WriteAllText(Path.Combine(platformFolder, GameConst.VersionBytes), string.Join("\r\n", lines) + "\r\n");
        File.WriteAllText(Path.Combine(PlatformFacts.PackagedContentFolder, GameConst.VersionCode), "1");
        double mb = bytes / (1024.0 * 1024.0);
        // Turns a time into a rate after the best round is chosen, so the shortest time becomes
        // the highest rate: 200 MB in 500 ms is 400 MB/s.
        double Rate(double ms) => mb / (ms / 1000);
        double ours = Rate(OursDownload(lines, paced: false, parallel: 1));

        string urlBase = Util.WebUrlPlatform;
        string config = Path.Combine(root, "curl.conf");
        string curlOut = Path.Combine(root, "curl-out");
        var text = new StringBuilder();
        foreach (string line in lines)
        {
            string relative = line.Split('|')[0];
            // Each url line is followed by its own output line, since curl pairs them in order.
            text.Append("url = \"").Append(urlBase).Append(relative).Append("?v=1\"\n");
            text.Append("output = \"").Append(Path.Combine(curlOut, relative)).Append("\"\n");
        }
        File.WriteAllText(config, text.ToString());
        double curl = Rate(Best(2, () =>
        {
            if (Directory.Exists(curlOut)) Directory.Delete(curlOut, recursive: true);
            // The output folder was just deleted, so --create-dirs has to rebuild the numbered
            // subfolders.
            RunTool("curl", ["-s", "-f", "--create-dirs", "-K", config]);
        }));
        BenchReport.Row(row, ours, "MB/s", "curl", curl, lowerIsBetter: false);

        // Bare curl neither hashes nor checks; ours does both. The same bodies through md5sum are the fair floor.
        string urls = Path.Combine(root, "curl-urls.conf");
        // This config names no output files, so curl writes the bodies to standard output, where
        // the pipe feeds them to md5sum.
        File.WriteAllText(urls, string.Concat(lines.Select(l => $"url = \"{urlBase}{l.Split('|')[0]}?v=1\"\n")));
        double hashed = Rate(Best(2, () => RunTool("sh", ["-c", $"curl -s -f -K '{urls}' | md5sum"])));
        BenchReport.Row(row, ours, "MB/s", "curl | md5sum", hashed, lowerIsBetter: false);
        double pacedOne = Rate(OursDownload(lines, paced: true, parallel: 1));
        BenchReport.Row(row + ", 60 fps, one at a time", pacedOne, "MB/s", "curl | md5sum", hashed, lowerIsBetter: false);
        if (lines.Length > 1)
        {
            // Parallel bodies may arrive interleaved, which does no harm here: the digest is
            // thrown away and only the cost of hashing counts.
            double parallel = Rate(Best(2, () => RunTool("sh", ["-c", $"curl -s -f --parallel --parallel-max {ParallelBaseline} -K '{urls}' | md5sum"])));
            BenchReport.Row(row, ours, "MB/s", $"curl --parallel ({ParallelBaseline}) | md5sum", parallel, lowerIsBetter: false);
            double pacedMany = Rate(OursDownload(lines, paced: true, parallel: SampleParallel));
            BenchReport.Row(row + $", 60 fps, ParallelDownloads {SampleParallel} (goal 0.8)", pacedMany, "MB/s", $"curl --parallel ({ParallelBaseline}) | md5sum", parallel, lowerIsBetter: false);
        }
        else
        {
            // The floor of a verified download: the slower of the link and MD5 on one core.
            string file = Path.Combine(platformFolder, lines[0].Split('|')[0]);
            double md5 = Rate(Best(2, () => RunTool("md5sum", [file])));
            // The lower of two rates is the slower step. With curl at 900 MB/s and md5sum at 600,
            // the baseline is 600 and the goal of 0.9 asks for 540.
            BenchReport.Row(row + ", 60 fps (goal 0.9)", pacedOne, "MB/s", "the slower of curl and md5sum on one core", Math.Min(curl, md5), lowerIsBetter: false);
        }
    }

    /// <summary>Milliseconds from the first download request to the last completion, best of two.</summary>
    private static double OursDownload(string[] lines, bool paced, int parallel)
    {
        // The folder is read once and the parallel setting stored before the rounds; NewManagers
        // applies that setting in each one.
        string data = Util.DataPath;
        _parallel = parallel;
        double best = Best(2, () =>
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            // The local state has the server's version but an empty files list, so every file on
            // the server's list counts as missing. The names are joined without a separator, which
            // relies on the data path ending in one.
            File.WriteAllText(data + GameConst.VersionCode, "1");
            File.WriteAllText(data + GameConst.VersionBytes, string.Empty);
            NewManagers(out EngineLoop loop);
            var probe = new SceneObject("probe").AddComponent<Probe>();
            var clock = Stopwatch.StartNew();
            Run(loop, paced, () =>
            {
                // The clock restarts before each frame until a download has been requested, so
                // start-up and reading the list are left out of the time.
                if (probe.FirstRequest is null) clock.Restart();
                return probe.Finished < lines.Length;
            }, "downloads");
            clock.Stop();
            return clock.Elapsed.TotalMilliseconds;
        }, returnsTime: true);
        _parallel = 1;
        ApplyFacts();
        return best;
    }

    /// <summary>Transfers curl keeps in flight in the parallel baseline.</summary>
    private const int ParallelBaseline = 8;

    /// <summary>The best of <paramref name="rounds"/> runs in milliseconds.</summary>
    private static double Best(int rounds, Action work)
    {
        // Keeps the shortest round, the one least disturbed by other load; rounds must be at least
        // 1, or the start value comes back.
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            work();
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>
    /// For work that measures itself and returns milliseconds, which lets a round do its setup
    /// untimed. The extra argument selects this overload.
    /// </summary>
    private static double Best(int rounds, Func<double> timedWork, bool returnsTime)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++) best = Math.Min(best, timedWork());
        return best;
    }

    private static void RunTool(string tool, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments are passed one by one, so paths need no quoting.
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Output is drained before waiting, because a tool that fills its pipe would otherwise
        // block and never exit.
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        // A failure throws with the tool's own error text, so a tool that stopped early cannot put
        // a flattering time in the report.
        if (!process.WaitForExit(300_000) || process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {errors}");
    }

    /// <summary>Plays the progress view: confirms the download at once and counts what finishes.</summary>
    private sealed class Probe : View
    {
        /// <summary>
        /// Raised with Interlocked and read as volatile, so the count holds even if completions are
        /// reported from another thread than the frame loop's.
        /// </summary>
        private volatile int _finished;
        private bool _confirm;

        /// <summary>
        /// A running total taken from the message body, not a count of messages.
        /// </summary>
        public int Unpacked;

        /// <summary>
        /// Stays null until the first download message; OursDownload uses that to hold its clock at
        /// zero.
        /// </summary>
        public object? FirstRequest;

        public int Finished => _finished;

        protected override void Awake() => RegisterMessage(this, new[] { NotifyName.UnpackUpdate, NotifyName.DownloadTotolBytes, NotifyName.DownloadFile, NotifyName.DownloadUpdate });

        public override void OnMessage(INotification message)
        {
            if (!IsAlive) return;
            switch (message.Name)
            {
                case NotifyName.UnpackUpdate:
                    Unpacked = (int)message.Body!;
                    break;
                case NotifyName.DownloadTotolBytes:
                    // Only noted here; the answer goes out from the next Update, not from inside
                    // the message handler.
                    _confirm = true;
                    break;
                case NotifyName.DownloadFile:
                    FirstRequest ??= message.Body;
                    break;
                case NotifyName.DownloadUpdate:
                    Interlocked.Increment(ref _finished);
                    break;
            }
        }

        protected override void Update()
        {
            if (!_confirm) return;
            // Cleared before sending, so a request raised during the send is kept for the next
            // frame.
            _confirm = false;
            SendNotification(NotifyName.UnpackOrDownload);
        }
    }
}
