/*
 * Turns the one list from ShellBindings.Create into a required annotation file and an optional
 * luacheck file, so both describe the same bindings. Main reads option pairs and hands each
 * generated text to Write, whose result becomes the exit status: 0 for done, 1 for a file that
 * could not be written, while wrong arguments give 2.
 */
namespace Quenmoor.LuaAnnotations;

/// <summary>quenmoor-luadoc: writes the Lua language-server annotation file of the script surface, and luacheck's settings.</summary>
public static class Program
{
    private const string Usage = "usage: quenmoor-luadoc --out FILE [--luacheckrc FILE]";

    public static int Main(string[] args)
    {
        string? annotations = null, luacheckrc = null;
        // An odd argument count skips the loop altogether, which leaves annotations null and so
        // ends in the usage text.
        for (int i = 0; i + 1 < args.Length && args.Length % 2 == 0; i += 2)
        {
            if (args[i] == "--out") annotations = args[i + 1];
            else if (args[i] == "--luacheckrc") luacheckrc = args[i + 1];
            else annotations = luacheckrc = string.Empty;
        }
        if (string.IsNullOrEmpty(annotations) || luacheckrc?.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var list = Framework.ShellBindings.Create();
        int status = Write(annotations, Annotations.Generate(list));
        // The second file is attempted only after the first succeeded, so a failure there is not
        // hidden by a later 0.
        if (status == 0 && luacheckrc is not null) status = Write(luacheckrc, LuacheckConfig.Generate(list));
        return status;
    }

    private static int Write(string file, string text)
    {
        string path = Path.GetFullPath(file);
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
