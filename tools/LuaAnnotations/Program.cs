namespace Quenmoor.LuaAnnotations;

/// <summary>quenmoor-luadoc: writes the Lua language-server annotation file of the script surface.</summary>
public static class Program
{
    private const string Usage = "usage: quenmoor-luadoc --out FILE";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "--out" || args[1].Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string path = Path.GetFullPath(args[1]);
        string text = Annotations.Generate(Framework.ShellBindings.Create());
        try
        {
            // Unchanged text is not written again, so builds do not touch the file for nothing.
            if (File.Exists(path) && File.ReadAllText(path) == text) return 0;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            Console.WriteLine($"quenmoor-luadoc: wrote {path}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quenmoor-luadoc: cannot write {path}: {e.Message}");
            return 1;
        }
    }
}
