using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Pack;

namespace Quenmoor.Bench;

/// <summary>Content pipeline throughput against copying and hashing the same files, and the cost of opening a bundle.</summary>
public static class PipelineBench
{
    private const int Folders = 20;

    public static int Run(bool quick)
    {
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

            double build = Time(() => Build(source, Path.Combine(root, "out")));
            double rebuild = Time(() => Build(source, Path.Combine(root, "out")));
            double copy = Time(() => RunProcess("cp", "-r", source, Path.Combine(root, "copy")));
            var all = Directory.GetFiles(source, "*", SearchOption.AllDirectories);
            double md5 = Time(() => RunProcess("md5sum", all));

            BenchReport.Row("pipeline build", mb / build, "MB/s", "cp -r", mb / copy, lowerIsBetter: false);
            BenchReport.Row("pipeline build vs hashing", mb / build, "MB/s", "md5sum", mb / md5, lowerIsBetter: false);
            BenchReport.Row("pipeline rebuild unchanged", mb / rebuild, "MB/s", "cp -r", mb / copy, lowerIsBetter: false);

            string bundle = Path.Combine(root, "out", "assets_dir", "data", "f00");
            int offset = Framework.GameConst.BundleEncryptOffest;
            int rounds = quick ? 50 : 200;
            double ours = Best(rounds, () =>
            {
                ContentBundle b = ContentBundle.LoadFromFile(bundle, offset, "data/f00")!;
                _ = b.LoadAsset<TextAsset>("file0000.bytes")!;
                b.Unload(true);
            });
            string unscrambled = Path.Combine(root, "plain.zip");
            File.WriteAllBytes(unscrambled, File.ReadAllBytes(bundle)[offset..]);
            double plain = Best(rounds, () =>
            {
                using var zip = new ZipArchive(new FileStream(unscrambled, FileMode.Open, FileAccess.Read), ZipArchiveMode.Read);
                using Stream entry = zip.GetEntry("a/00000")!.Open();
                entry.CopyTo(Stream.Null);
            });
            BenchReport.Row("bundle open + load one asset", ours * 1000, "ms", "unchecked ZipArchive", plain * 1000);
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Build(string source, string output) =>
        new ContentBuilder(new PackOptions { Source = source, Output = output }).Build();

    /// <summary>Files half random, half text, spread over <see cref="Folders"/> bundle folders, plus a few Lua files.</summary>
    private static long Generate(string source, int files, long totalBytes)
    {
        var random = new Random(1234);
        int size = (int)(totalBytes / files);
        var description = new StringBuilder("{\"versionCode\": 1, \"bundles\": [");
        for (int f = 0; f < Folders; f++)
        {
            description.Append(f == 0 ? "" : ",").Append($"{{\"name\": \"data/f{f:D2}\", \"folder\": \"assets/f{f:D2}\"}}");
            Directory.CreateDirectory(Path.Combine(source, "assets", $"f{f:D2}"));
        }
        File.WriteAllText(Path.Combine(source, "build.json"), description.Append("]}").ToString());
        byte[] text = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("local value = table.concat({ 'quenmoor', 42 })\n", size / 48 + 1)));
        long written = 0;
        var buffer = new byte[size];
        for (int i = 0; i < files; i++)
        {
            random.NextBytes(buffer.AsSpan(0, size / 2));
            text.AsSpan(0, size - size / 2).CopyTo(buffer.AsSpan(size / 2));
            File.WriteAllBytes(Path.Combine(source, "assets", $"f{i % Folders:D2}", $"file{i / Folders:D4}.bytes"), buffer);
            written += size;
        }
        Directory.CreateDirectory(Path.Combine(source, "lua", "Logic"));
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
        action();
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++) best = Math.Min(best, Time(action));
        return best;
    }

    private static void RunProcess(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)) || p.ExitCode != 0) throw new InvalidOperationException($"{program} failed");
    }
}
