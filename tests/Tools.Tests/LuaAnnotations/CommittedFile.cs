using System.Diagnostics;

namespace Quenmoor.Tools.Tests;

/// <summary>
/// Compares a generated file with the version committed in git, not the one on disk: the build rewrites the
/// file on disk, so only the commit shows whether the change to the surface was committed with it.
/// </summary>
internal static class CommittedFile
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("quenmoor.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The file as HEAD has it; fails when the checkout is not a git repository or the file is not committed.</summary>
    public static string AtHead(string relative)
    {
        var info = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-C", RepoRoot, "show", "HEAD:" + relative }) info.ArgumentList.Add(a);
        using Process git = Process.Start(info)!;
        Task<string> text = git.StandardOutput.ReadToEndAsync();
        string error = git.StandardError.ReadToEnd();
        Assert.True(git.WaitForExit(30_000), "git show did not finish");
        Assert.True(git.ExitCode == 0, $"{relative} is not committed at HEAD of {RepoRoot}: {error.Trim()}");
        return text.Result;
    }

    public static void AssertIs(string relative, string generated, string remedy) => AssertSame(relative, AtHead(relative), generated, remedy);

    public static void AssertSame(string relative, string committed, string generated, string remedy)
    {
        if (committed == generated) return;
        string[] a = committed.Split('\n');
        string[] b = generated.Split('\n');
        int line = 0;
        while (line < a.Length && line < b.Length && a[line] == b[line]) line++;
        string was = line < a.Length ? a[line] : "(end of file)";
        string now = line < b.Length ? b[line] : "(end of file)";
        throw new Xunit.Sdk.XunitException(
            $"{relative} as committed differs from what the bound surface makes, first at line {line + 1}:\n" +
            $"  committed: {was}\n  generated: {now}\n{remedy}");
    }
}
