/*
 * Prepare builds a packaged version of the game and a changed published one, pads both with filler
 * files and starts a server that slows the fillers down. Twenty rounds then each begin with an
 * empty data folder, kill the app during extraction (even rounds) or download (odd rounds), check
 * the files left behind, and restart it. The log file is the only signal from the app: the test
 * polls it to choose the moment of the kill and to see that the restart reached the game. Prepare
 * must run before Launch, which needs the server address.
 */
using System.Diagnostics;
using System.Text;
using Framework;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>
/// The real executable killed with SIGKILL at random moments of the extraction and of the download; every restart
/// must reach <c>GameManager.OnInit</c> with every listed file matching its digest.
/// </summary>
[Trait("Category", "Slow")]
public sealed class KillTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";
    private const int Fillers = 12;
    private const int FillerBytes = 128 * 1024;

    private readonly string _app;
    /// <summary>
    /// The seed repeats the chosen line counts and delays, though the exact instant of a kill still
    /// depends on scheduling.
    /// </summary>
    private readonly Random _random = new(20240305);
    private Uri _address = null!;

    public KillTests()
    {
        _app = Root.File("app");
        AppFolder.CopyTo(_app);
    }

    private string PackagedList => Path.Combine(Packaged, GameConst.VersionBytes);

    private string PublishedList => Path.Combine(ServerFolder, GameConst.VersionBytes);

    /// <summary>Adds filler files to a content folder and its files list, so copying and downloading take a while.</summary>
    private void AddFillers(string folder, string list, byte seed)
    {
        var lines = new StringBuilder();
        for (int i = 0; i < Fillers; i++)
        {
            byte[] bytes = new byte[FillerBytes];
            // Seed 1 gives generators 100 to 111 and seed 2 gives 200 to 211, so the same file
            // names hold different bytes in the two folders and all twelve have to be downloaded.
            new Random(seed * 100 + i).NextBytes(bytes);
            string relative = $"extra/fill_{i:D2}.bin";
            string path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // One list entry is path, digest and length separated by bars and ended by CRLF.
            lines.Append(relative).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.Length).Append("\r\n");
        }
        // The entries are appended, so the list must have been written by Build or Publish first.
        File.AppendAllText(list, lines.ToString());
    }

    private void Prepare()
    {
        string game = GameContent.CopyGame(Root.File("game"));
        GameContent.Build(game, Packaged);
        AddFillers(Packaged, PackagedList, 1);
        // The edit comes between the two builds, so a real game file differs as well as the
        // fillers.
        File.AppendAllText(Path.Combine(game, "assets/common/welcome.txt"), "\nnews of the day");
        GameContent.Build(game, Root.File("v2"));
        GameContent.Publish(Root.File("v2"), ServerRoot);
        AddFillers(ServerFolder, PublishedList, 2);
        _address = StartServer();
        for (int i = 0; i < Fillers; i++) Server.Faults.Slow($"/public/resource/0.8.9/StandaloneWindows/extra/fill_{i:D2}.bin", 4 * 1024 * 1024);
    }

    private Process Launch(string log)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(_app, "quenmoor.dll"), "--headless", "--data-root", DataRoot, "--web-url",
                new Uri(_address, "public/resource/").ToString(), "--log", log,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        // The empty handlers and the asynchronous reads drain both pipes; otherwise a full pipe
        // would block the app in the middle of its output.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private string DataRoot => Root.File("data");

    private static string ReadLog(string log)
    {
        try
        {
            // The sharing flags let the app go on writing its log while it is read. A log not yet
            // created counts as empty.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
    }

    private static int CountLines(string text, string prefix) =>
        text.Split('\n').Count(l => l.Contains(prefix, StringComparison.Ordinal));

    /// <summary>Waits until <paramref name="ready"/> holds for the log text; false when the process ended or time ran out.</summary>
    private static bool WaitForLog(Process process, string log, Func<string, bool> ready, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (ready(ReadLog(log))) return true;
            // The log is read once more after the exit, because the last lines may have been
            // written after the previous read.
            if (process.HasExited) return ready(ReadLog(log));
            Thread.Sleep(1);
        }
        return false;
    }

    private static void Kill(Process process)
    {
        if (!process.HasExited) process.Kill();
        // Waiting for the end ensures that the process no longer writes when the files are
        // checked.
        Assert.True(process.WaitForExit(10_000), "the killed process did not end");
    }

    [Fact]
    public void Killed_at_random_moments_of_extraction_and_download_every_restart_reaches_the_game()
    {
        Prepare();
        int packagedLines = ReadList(PackagedList).Count;
        int toDownload = GameContent.Changed(PackagedList, PublishedList).Count;
        for (int round = 0; round < 20; round++)
        {
            if (Directory.Exists(DataRoot)) Directory.Delete(DataRoot, recursive: true);
            bool duringExtraction = round % 2 == 0;
            string prefix = duringExtraction ? "[info] 正在解包文件:>" : "[info] Downloading>>";
            // The upper bound of Next is exclusive, hence the final + 1: with 14 files to download
            // the result is 1 to 14. Extraction allows one line more than the packaged list has
            // entries.
            int after = _random.Next(1, (duringExtraction ? packagedLines + 1 : toDownload) + 1);
            // A delay of 0 to 3 ms or 0 to 59 ms moves the kill away from the log line, so it can
            // land inside a file operation.
            int delayMs = _random.Next(0, duringExtraction ? 4 : 60);

            string log = Root.File($"run{round}a.log");
            using (Process victim = Launch(log))
            {
                bool reached = WaitForLog(victim, log, text => CountLines(text, prefix) >= after, 30);
                Assert.True(reached, $"round {round}: the moment to kill never came; log:\n{ReadLog(log)}");
                Thread.Sleep(delayMs);
                Kill(victim);
            }
            // Checked before the restart, which could otherwise repair the damage and hide it.
            AssertNothingCorrupted(PackagedList, PublishedList);

            string restartLog = Root.File($"run{round}b.log");
            using (Process restart = Launch(restartLog))
            {
                bool started = WaitForLog(restart, restartLog, text => text.Contains(OnInit, StringComparison.Ordinal), 30);
                // The app is killed before the assertion, since disposing a Process does not end
                // it and a failed round would leave it running.
                Kill(restart);
                Assert.True(started, $"round {round}: the restart did not reach the game; log:\n{ReadLog(restartLog)}");
            }
            foreach (var (path, md5, _) in ReadList(PublishedList)) Assert.Equal(md5, Md5File(DataPath + path));
        }
    }
}
