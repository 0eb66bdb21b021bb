namespace Quenmoor.Shell.Tests.Content;

/// <summary>A copy of the executable with its natives and resources, which a test may give its own settings file.</summary>
public static class AppFolder
{
    public static void CopyTo(string target)
    {
        Directory.CreateDirectory(target);
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        foreach (string folder in new[] { "resources", "runtimes" })
        {
            string source = Path.Combine(AppContext.BaseDirectory, folder);
            if (!Directory.Exists(source)) continue;
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                string copy = Path.Combine(target, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }
    }
}
