/*
 * Measures the pack tool on a generated game tree and sends each figure to BenchReport. Run drives
 * it all: Generate writes the tree, then BuildBesideZip alternates PackBuild and ParallelZip, both
 * of which go through Timed to run a command under /usr/bin/time. The unchanged rebuild and the
 * bundle opening run inside this process instead, and they depend on the output folder that the
 * build rounds leave behind. Trees, outputs and archives share one temporary root, which Run
 * deletes whether it returns or throws. The zip side needs bash, xargs and zip on the machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Pack;

namespace Quenmoor.Bench;

/// <summary>
/// The pack tool's build against zip -1 of the same bundle folders on every core, wall time and peak memory side by
/// side, and the cost of opening a bundle against an unchecked zip reader.
/// </summary>
public static class PipelineBench
{
    /// <summary>
    /// Shared by Generate, which spreads file i into folder i % 20, and by the progress messages.
    /// The names are formatted with two digits.
    /// </summary>
    private const int Folders = 20;

    public static int Run(bool quick)
    {
        // Quick mode gives 32 MiB / 200 = 167,772 bytes per file, the full run 256 MiB / 2000 =
        // 134,217.
        int files = quick ? 200 : 2000;
        long totalBytes = (quick ? 32L : 256L) * 1024 * 1024;
        Log.WriteToConsole = false;
        string root = Directory.CreateTempSubdirectory("quenmoor-bench-pipeline-").FullName;
        try
        {
            string source = Path.Combine(root, "game");
            long bytes = Generate(source, files, totalBytes);
            Console.Error.WriteLine($"  tree: {files} files, {bytes / (1024.0 * 1024.0):0} MB in {Folders} bundles");
            double mb = bytes / (1024.0 * 1024.0);

            string output = Path.Combine(root, "out");
            int rounds = quick ? 2 : 3;
            // The last round's packed output stays on disk, and both the rebuild and the bundle
            // opening below use it.
            var (ours, zip) = BuildBesideZip(source, output, Path.Combine(root, "zips"), rounds);
            // Source and output are both untouched since the last round, so this times a build
            // that finds its results already there. It calls the builder in this process, while
            // the zip time beside it includes starting processes.
            double rebuild = Time(() => Build(source, output));
            BenchReport.Row($"pipeline build, {mb:0} MB (best of {rounds})", ours.Seconds, "s", $"zip -1 per bundle on {Environment.ProcessorCount} cores", zip.Seconds);
            BenchReport.Row($"pipeline build peak memory, {mb:0} MB", ours.PeakMiB, "MiB", "zip -1 largest process", zip.PeakMiB);
            BenchReport.Row($"pipeline rebuild unchanged, {mb:0} MB", rebuild, "s", "zip -1 per bundle", zip.Seconds);

            string bundle = Path.Combine(output, "assets_dir", "data", "f00");
            // The zip data of a bundle begins this many bytes into the file. The loader is given
            // the offset, and the plain copy below has those bytes cut off.
            int offset = Framework.GameConst.BundleEncryptOffest;
            int opens = quick ? 50 : 200;
            // The unload sits inside the timed action, so its cost is part of the row.
            double open = Best(opens, () =>
            {
                ContentBundle b = ContentBundle.LoadFromFile(bundle, offset, "data/f00")!;
                _ = b.LoadAsset<TextAsset>("file0000.bytes")!;
                b.Unload(true);
            });
            string unscrambled = Path.Combine(root, "plain.zip");
            // Dropping the first offset bytes leaves an ordinary zip that ZipArchive can open, so
            // both readers work on the same archive data.
            File.WriteAllBytes(unscrambled, File.ReadAllBytes(bundle)[offset..]);
            double plain = Best(opens, () =>
            {
                using var archive = new ZipArchive(new FileStream(unscrambled, FileMode.Open, FileAccess.Read), ZipArchiveMode.Read);
                using Stream entry = archive.GetEntry("a/00000")!.Open();
                entry.CopyTo(Stream.Null);
            });
            BenchReport.Row("bundle open + load one asset", open * 1000, "ms", "unchecked ZipArchive", plain * 1000);

            if (!quick)
            {
                // The first tree and its output go before the 2 GiB tree is written, which keeps
                // the disk space needed down. Nothing after this point may use the bundle path
                // again.
                Directory.Delete(source, true);
                Directory.Delete(output, true);
                string large = Path.Combine(root, "large");
                // 2L << 30 is 2,147,483,648 bytes, so each of the 2000 files gets 1,073,741.
                long largeBytes = Generate(large, 2000, 2L << 30);
                double largeMb = largeBytes / (1024.0 * 1024.0);
                Console.Error.WriteLine($"  tree: 2000 files, {largeMb:0} MB in {Folders} bundles");
                var (oursLarge, zipLarge) = BuildBesideZip(large, Path.Combine(root, "large-out"), Path.Combine(root, "large-zips"), 1);
                BenchReport.Row($"pipeline build, {largeMb:0} MB", oursLarge.Seconds, "s", $"zip -1 per bundle on {Environment.ProcessorCount} cores", zipLarge.Seconds);
                BenchReport.Row($"pipeline build peak memory, {largeMb:0} MB", oursLarge.PeakMiB, "MiB", "zip -1 largest process", zipLarge.PeakMiB);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Build(string source, string output) =>
        new ContentBuilder(new PackOptions { Source = source, Output = output }).Build();

    /// <summary>Alternated rounds from a cold output folder, each side a process of its own; the best time, the highest peak.</summary>
    private static ((double Seconds, double PeakMiB) Ours, (double Seconds, double PeakMiB) Zip) BuildBesideZip(string source, string output, string zips, int rounds)
    {
        (double Seconds, double PeakMiB) ours = (double.MaxValue, 0), zip = (double.MaxValue, 0);
        for (int r = 0; r < rounds; r++)
        {
            // Without this the second round would find the first one's output and measure a
            // rebuild.
            if (Directory.Exists(output)) Directory.Delete(output, true);
            var o = PackBuild(source, output);
            // Time keeps the minimum and memory the maximum, so the two numbers of a side may come
            // from different rounds. The starting values, MaxValue and 0, give way to the first
            // round's.
            ours = (Math.Min(ours.Seconds, o.Seconds), Math.Max(ours.PeakMiB, o.PeakMiB));
            // zip updates an archive that already exists, so old ones must go for each round to do
            // the full work.
            if (Directory.Exists(zips)) Directory.Delete(zips, true);
            var z = ParallelZip(source, zips);
            zip = (Math.Min(zip.Seconds, z.Seconds), Math.Max(zip.PeakMiB, z.PeakMiB));
        }
        if (Directory.Exists(zips)) Directory.Delete(zips, true);
        return (ours, zip);
    }

    private static (double Seconds, double PeakMiB) PackBuild(string source, string output) =>
        Timed(Path.Combine(AppContext.BaseDirectory, "quenmoor-pack"), "build", "--source", source, "--out", output);

    /// <summary>zip -1 of every bundle folder, one process per folder, as many at once as there are cores.</summary>
    private static (double Seconds, double PeakMiB) ParallelZip(string source, string output)
    {
        Directory.CreateDirectory(output);
        // bash takes "zip" as $0, so $1 is the source, $2 the output folder and $3 the process
        // count. The cd comes before $2 is used, so the output path must be absolute. Folder f00
        // becomes $2/f00.zip.
        const string script = "cd \"$1\" && ls assets | xargs -P \"$3\" -I{} zip -1 -q -r \"$2/{}.zip\" assets/{}";
        return Timed("bash", "-c", script, "zip", source, output, Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Wall seconds and peak resident MiB of a process run under /usr/bin/time; the peak is the largest of the
    /// process and each of its children, not their sum.
    /// </summary>
    private static (double Seconds, double PeakMiB) Timed(string program, params string[] args)
    {
        string report = Path.GetTempFileName();
        try
        {
            var clock = Stopwatch.StartNew();
            // With -o the figure goes to the report file and stays out of the command's own error
            // stream. %M is the peak resident size in KiB.
            RunProcess("/usr/bin/time", ["-f", "%M", "-o", report, program, .. args]);
            double seconds = clock.Elapsed.TotalSeconds;
            // The figure is on the last line, so anything written before it is ignored. A report
            // of 51200 KiB comes back as 50 MiB.
            string last = File.ReadAllText(report).Trim().Split('\n')[^1];
            return (seconds, double.Parse(last, CultureInfo.InvariantCulture) / 1024.0);
        }
        finally
        {
            File.Delete(report);
        }
    }

    /// <summary>Files half random, half text, spread over <see cref="Folders"/> bundle folders, plus a few Lua files.</summary>
    private static long Generate(string source, int files, long totalBytes)
    {
        // The fixed seed makes each run produce the same bytes, so results can be compared between
        // runs.
        var random = new Random(1234);
        // The division rounds down, so the tree can be a little smaller than asked. That is why
        // the callers use the returned count: 200 × 167,772 is 33,554,400 bytes, 32 short of 32
        // MiB.
        int size = (int)(totalBytes / files);
        var description = new StringBuilder("{\"versionCode\": 1, \"bundles\": [");
        for (int f = 0; f < Folders; f++)
        {
            description.Append(f == 0 ? "" : ",").Append($"{{\"name\": \"data/f{f:D2}\", \"folder\": \"assets/f{f:D2}\"}}");
            Directory.CreateDirectory(Path.Combine(source, "assets", $"f{f:D2}"));
        }
        File.WriteAllText(Path.Combine(source, "build.json"), description.Append("]}").ToString());
        // This is close to a whole file's worth of text, and only half a file is copied from it,
        // so the slice below stays in range for any size.
        byte[] text = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("local value = table.concat({ 'quenmoor', 42 })\n", size / 48 + 1)));
        long written = 0;
        var buffer = new byte[size];
        for (int i = 0; i < files; i++)
        {
            // The random half is new for each file, while the text half is the same in all of
            // them. With an odd size the text half gets the extra byte.
            random.NextBytes(buffer.AsSpan(0, size / 2));
            text.AsSpan(0, size - size / 2).CopyTo(buffer.AsSpan(size / 2));
            // File 45 lands in assets/f05/file0002.bytes. File 0 is the f00/file0000.bytes that
            // Run later loads by name.
            File.WriteAllBytes(Path.Combine(source, "assets", $"f{i % Folders:D2}", $"file{i / Folders:D4}.bytes"), buffer);
            written += size;
        }
        // The Lua files and build.json are not counted in the returned total.
        Directory.CreateDirectory(Path.Combine(source, "lua", "Logic"));
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(source, "lua", "Logic", "GameManager.lua"), "GameManager = {}\nfunction GameManager.OnInit() end\n");
        for (int i = 0; i < 20; i++) File.WriteAllText(Path.Combine(source, "lua", "Logic", $"M{i}.lua"), $"M{i} = {{}}\nfunction M{i}.Run() return {i} end\n");
        return written;
    }

    private static double Time(Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalSeconds;
    }

    private static double Best(int rounds, Action action)
    {
        // One untimed call first, so that JIT compilation and cold file caches do not count. The
        // action therefore runs rounds + 1 times.
        action();
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++) best = Math.Min(best, Time(action));
        return best;
    }

    private static void RunProcess(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang once the child fills the pipe nobody is
        // reading.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)) || p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors.Result}");
    }
}
