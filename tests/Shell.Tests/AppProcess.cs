using System.Diagnostics;
using System.Text;

namespace Quenmoor.Shell.Tests;

/// <summary>What a finished run of the executable left behind.</summary>
public sealed record AppExit(int Code, string Output, string Errors, long PeakResidentBytes, long WrittenBytes)
{
    public string All => Output + Errors;
}

/// <summary>
/// The real executable, copied into its own app folder (the packaged content folder is that folder's "content"),
/// run as a separate process with its output captured and its peak resident memory sampled.
/// </summary>
public sealed class AppProcess
{
    /// <param name="copy">False: the folder already holds the executable (another <see cref="AppProcess"/> copied it).</param>
    public AppProcess(string appFolder, bool copy = true)
    {
        Folder = appFolder;
        if (!copy) return;
        Directory.CreateDirectory(appFolder);
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(appFolder, Path.GetFileName(file)), overwrite: true);
        foreach (string folder in new[] { "resources", "runtimes", "luajit" })
        {
            string source = Path.Combine(AppContext.BaseDirectory, folder);
            if (!Directory.Exists(source)) continue;
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(appFolder, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
    }

    public string Folder { get; }

    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>A command the executable runs under ("xvfb-run", "-a"), when there is one.</summary>
    public List<string> Launcher { get; } = new();

    /// <summary>Starts the executable; the caller ends it.</summary>
    public Running Start(params string[] args)
    {
        var start = new ProcessStartInfo(Launcher.Count > 0 ? Launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        if (Launcher.Count > 0)
        {
            foreach (string part in Launcher.Skip(1)) start.ArgumentList.Add(part);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Path.Combine(Folder, "quenmoor.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        return new Running(Process.Start(start)!);
    }

    /// <summary>Runs to the end; a run still going after <paramref name="seconds"/> is killed and fails the test.</summary>
    public AppExit Run(double seconds, params string[] args)
    {
        using Running run = Start(args);
        if (!run.WaitForExit(seconds))
        {
            run.Kill();
            throw new TimeoutException($"quenmoor {string.Join(' ', args)} did not end within {seconds} s; output:\n{run.Output}{run.Errors}");
        }
        return run.Exit();
    }

    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly StringBuilder _errors = new();
        private readonly Thread _sampler;
        private long _peakKb;
        private long _written;

        internal Running(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => Append(_output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _sampler = new Thread(Sample) { IsBackground = true };
            _sampler.Start();
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        public string Output
        {
            get
            {
                lock (_output) return _output.ToString();
            }
        }

        public string Errors
        {
            get
            {
                lock (_errors) return _errors.ToString();
            }
        }

        /// <summary>The highest resident set the kernel saw so far, in bytes.</summary>
        public long PeakResidentBytes => Interlocked.Read(ref _peakKb) * 1024;

        /// <summary>Bytes the process handed to write calls so far (files, pipes and sockets alike).</summary>
        public long WrittenBytes => Interlocked.Read(ref _written);

        /// <summary>Processor time the process has used so far, user and system (kernel ticks of 1/100 s).</summary>
        public double CpuSeconds()
        {
            string stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the command name: state is field 3, so utime (14) and stime (15) sit at 11 and 12 here.
            return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
        }

        public bool WaitForExit(double seconds)
        {
            if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
            _process.WaitForExit();
            return true;
        }

        /// <summary>Waits until <paramref name="seen"/> holds for the output so far; false when the process ended first or time ran out.</summary>
        public bool WaitForOutput(Func<string, bool> seen, double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (seen(Output + Errors)) return true;
                if (_process.HasExited)
                {
                    _process.WaitForExit();
                    return seen(Output + Errors);
                }
                Thread.Sleep(5);
            }
            return false;
        }

        public void Signal(int signal)
        {
            if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} could not be sent to {_process.Id}");
        }

        /// <summary>The process's signal masks and each thread's state and wait channel, for a run that did not react.</summary>
        public string SignalState()
        {
            try
            {
                var text = new StringBuilder();
                foreach (string line in File.ReadLines($"/proc/{_process.Id}/status"))
                    if (line.StartsWith("Sig", StringComparison.Ordinal) || line.StartsWith("ShdPnd", StringComparison.Ordinal) || line.StartsWith("State", StringComparison.Ordinal))
                        text.Append(line).Append('\n');
                foreach (string task in Directory.EnumerateDirectories($"/proc/{_process.Id}/task"))
                {
                    string comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                    string wchan = File.ReadAllText(Path.Combine(task, "wchan")).Trim();
                    string pending = File.ReadLines(Path.Combine(task, "status")).FirstOrDefault(l => l.StartsWith("SigPnd", StringComparison.Ordinal)) ?? "";
                    string blocked = File.ReadLines(Path.Combine(task, "status")).FirstOrDefault(l => l.StartsWith("SigBlk", StringComparison.Ordinal)) ?? "";
                    text.Append($"{Path.GetFileName(task)} {comm} {wchan} {pending} {blocked}\n");
                }
                return text.ToString();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "(no state: " + e.Message + ")";
            }
        }

        public void Kill()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        public AppExit Exit() => new(_process.ExitCode, Output, Errors, PeakResidentBytes, WrittenBytes);

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }

        private static void Append(StringBuilder to, string? line)
        {
            if (line is null) return;
            lock (to) to.Append(line).Append('\n');
        }

        private void Sample()
        {
            string status = $"/proc/{_process.Id}/status";
            string io = $"/proc/{_process.Id}/io";
            while (true)
            {
                try
                {
                    if (Field(status, "VmHWM:") is { } kb && kb > Interlocked.Read(ref _peakKb)) Interlocked.Exchange(ref _peakKb, kb);
                    if (Field(io, "wchar:") is { } written && written > Interlocked.Read(ref _written)) Interlocked.Exchange(ref _written, written);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return;
                }
                Thread.Sleep(5);
            }
        }

        private static long? Field(string file, string name)
        {
            foreach (string line in File.ReadLines(file))
            {
                if (line.StartsWith(name, StringComparison.Ordinal))
                    return long.Parse(line[name.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            }
            return null;
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);
    }
}
