/*
 * Takes the shell and nginx blocks out of the README and runs them in a temporary folder, so the
 * printed instructions are themselves what is tested. `Blocks` cuts a section into fenced blocks,
 * `Bash` runs one to its end and collects the output, and `Start` leaves one running for Dispose
 * to stop. The shipping steps come first, because nginx serves the tree they publish, and the app
 * is started only once the port answers. A change to the README's headings, block languages or
 * number of blocks can therefore fail this test.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>
/// The README's "Shipping a content update" and its loopback server, run as printed in a fresh folder that holds
/// what a checkout has after its set-up (the game, the built tools and app) and nothing else: keys, content, the
/// signed tree, nginx serving it and an app release that takes the update.
/// </summary>
public sealed partial class ShippingGuideTests : IDisposable
{
    private readonly string _fresh = Directory.CreateTempSubdirectory("quenmoor-shipping-").FullName;
    /// <summary>
    /// Processes left running on purpose; Dispose kills them before it deletes the folder they work
    /// in.
    /// </summary>
    private readonly List<Process> _started = new();

    private static string Readme => File.ReadAllText(Path.Combine(GameContent.RepoRoot, "README.md"));

    private static List<(string Language, string Text)> Blocks(string section)
    {
        string text = Readme;
        int from = text.IndexOf("\n## " + section + "\n", StringComparison.Ordinal);
        Assert.True(from >= 0, $"the README has no section \"{section}\"");
        // The search starts four characters on, past the "\n## " of this section's own heading,
        // which it would otherwise find again. With no later heading the section runs to the end
        // of the text.
        int to = text.IndexOf("\n## ", from + 4, StringComparison.Ordinal);
        return Fenced().Matches(text[from..(to < 0 ? text.Length : to)]).Select(m => (m.Groups["lang"].Value, m.Groups["body"].Value)).ToList();
    }

    [Fact]
    public void The_shipping_steps_run_as_printed_and_an_app_takes_the_update_from_the_loopback_server()
    {
        // A checkout's folder is readable by all; nginx started by root serves as "nobody".
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_fresh, (UnixFileMode)0b111_101_101);
        // These are links into the checkout, so anything written below them changes the repository
        // itself, whereas the game is a copy.
        foreach (string shared in new[] { "tools", "src" })
            Directory.CreateSymbolicLink(Path.Combine(_fresh, shared), Path.Combine(GameContent.RepoRoot, shared));
        GameContent.CopyGame(Path.Combine(_fresh, "game"));

        (string _, string steps) = Assert.Single(Blocks("Shipping a content update"), b => b.Language == "sh");
        Bash(steps).AssertOk("the shipping steps");
        string list = Path.Combine(_fresh, "out/server/public/resource/0.8.9/StandaloneWindows/version.bytes");
        Assert.True(File.Exists(list) && File.Exists(list + ".sig"), "the steps published no signed files list");
        Assert.True(File.Exists(Path.Combine(_fresh, "home/keys/mygame-content.pem")), "the key is not where the steps keep it");

        var serving = Blocks("Serving content from your own server");
        // Tests take free ports, never a fixed one: the printed port is the one thing changed.
        int port = FreePort();
        string config = Assert.Single(serving, b => b.Language == "nginx" && b.Text.Contains("127.0.0.1:8088", StringComparison.Ordinal)).Text;
        File.WriteAllText(Path.Combine(_fresh, "loopback.conf"), config.Replace("8088", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        string[] commands = serving.Where(b => b.Language == "sh").Select(b => b.Text.Replace("8088", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToArray();
        // The commands are used by position: the first starts nginx, the second runs the app. The
        // second is trimmed before options are appended, because after its closing line end they
        // would be read as a command of their own.
        Assert.Equal(2, commands.Length);

        // Started without waiting, since the server has to keep running while the app downloads
        // from it.
        Process nginx = Start(commands[0]);
        WaitForPort(port, nginx);
        // The app runs until it quits: headless here, for a few seconds of frames.
        Run app = Bash(commands[1].TrimEnd() + " --headless --frames 300");
        app.AssertOk("the app release");
        Assert.Contains("GameManager.OnInit: content ready", app.Output);
        Assert.DoesNotContain("content signature", app.Output);
        // The release must carry the key setting, or the absence of signature messages above would
        // prove little.
        Assert.Contains("ContentPublicKey", File.ReadAllText(Path.Combine(_fresh, "out/app/quenmoor.settings.json")));
    }

    private sealed record Run(int Code, string Output)
    {
        public void AssertOk(string what) => Assert.True(Code == 0, $"{what} ended with {Code}:\n{Output}");
    }

    private ProcessStartInfo BashInfo(string script)
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = _fresh, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -e, -u and pipefail the script stops at a failing command, an unset variable or a
        // failure inside a pipe, so a broken step shows in the exit code instead of being hidden
        // by a later success.
        info.ArgumentList.Add("-euo");
        info.ArgumentList.Add("pipefail");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        // A home of its own, so the key the steps make in ~/keys stays in the fresh folder.
        info.Environment["HOME"] = Path.Combine(_fresh, "home");
        // By the XDG convention an inherited value would take precedence over HOME and lead data
        // out of the fresh folder.
        info.Environment.Remove("XDG_DATA_HOME");
        // The sbin folders, where nginx is often installed, are missing from many users' PATH.
        info.Environment["PATH"] = "/usr/local/sbin:/usr/sbin:/sbin:" + Environment.GetEnvironmentVariable("PATH");
        return info;
    }

    private Run Bash(string script)
    {
        using Process bash = Process.Start(BashInfo(script))!;
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on pool threads, possibly at once, and StringBuilder
        // is not thread-safe, hence the lock here and at the final read.
        bash.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        bash.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        bash.BeginOutputReadLine();
        bash.BeginErrorReadLine();
        if (!bash.WaitForExit(120_000))
        {
            bash.Kill(entireProcessTree: true);
            throw new TimeoutException("still running after 120 s: " + script);
        }
        // The wait with a time limit can return before the last output events have run; this one
        // without a limit waits for both streams to end.
        bash.WaitForExit();
        lock (output) return new Run(bash.ExitCode, output.ToString());
    }

    private Process Start(string script)
    {
        Process process = Process.Start(BashInfo(script))!;
        _started.Add(process);
        // No handler is attached: reading merely drains the pipes, so that the process cannot
        // block on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitForPort(int port, Process server)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20)
        {
            // Checked before each attempt, so a server that fails at once is reported without
            // waiting out the 20 s.
            Assert.False(server.HasExited, "nginx ended before it served");
            try
            {
                using var client = new TcpClient();
                client.Connect("127.0.0.1", port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException($"nginx did not listen on {port} within 20 s");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is read while the listener is open, and
        // the listener is stopped so that nginx can bind it.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy body stops at the first closing fence.
    /// A block marked sh that holds the line "ls" gives lang "sh" and body "ls\n".
    /// </summary>
    [GeneratedRegex(@"```(?<lang>\w*)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Fenced();

    public void Dispose()
    {
        foreach (Process p in _started)
        {
            // The process started is bash, and the server may be its child, so the whole tree is
            // killed.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            p.Dispose();
        }
        try
        {
            // A folder that cannot be removed because of an IOException is left behind rather than
            // failing the test.
            Directory.Delete(_fresh, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
