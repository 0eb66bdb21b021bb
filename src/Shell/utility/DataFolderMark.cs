using System.Text;
using Quenmoor.Engine.Platform;

namespace Framework.Utility;

/// <summary>
/// The mark that makes a folder quenmoor's writable data folder. The cache clean-up deletes every other sub-folder
/// of that folder, so it only ever runs where the mark is, and a folder holding anyone else's files is never claimed.
/// </summary>
public static class DataFolderMark
{
    public const string FileName = ".quenmoor-data";

    private const string Text =
        "This folder is quenmoor's writable data folder. quenmoor deletes every sub-folder here other than its own.\n";

    public static bool IsMarked(string folder) => File.Exists(Path.Combine(folder, FileName));

    /// <summary>
    /// Makes <paramref name="folder"/> the data folder: creates and marks it when missing or empty, and checks that a
    /// marked one can still be written. <see cref="InvalidDataException"/> says, in one line, why it cannot be used.
    /// </summary>
    public static void Claim(string folder)
    {
        if (File.Exists(folder))
            throw new InvalidDataException($"the data folder \"{folder}\" is a file, not a folder");
        bool marked = IsMarked(folder);
        if (!marked && Directory.Exists(folder) && Foreign(folder) is { } entry)
        {
            throw new InvalidDataException(
                $"the data folder \"{folder}\" already holds \"{entry}\" and is not quenmoor's (it has no {FileName} file); "
                + "quenmoor deletes the sub-folders of its data folder, so give --data-root a new or empty folder");
        }
        try
        {
            Directory.CreateDirectory(folder);
            // Writing the mark on every start is also the check that the folder can be written.
            File.WriteAllText(Path.Combine(folder, FileName), Text, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the data folder \"{folder}\" cannot be written: {e.Message}", e);
        }
    }

    /// <summary>Claims the platform's writable data folder.</summary>
    public static void ClaimWritableDataFolder() => Claim(PlatformFacts.WritableDataFolder);

    /// <summary>
    /// The first entry that is not the game's own folder; none when the folder holds nothing else, as a data folder
    /// from before the mark does.
    /// </summary>
    private static string? Foreign(string folder)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder))
        {
            string name = Path.GetFileName(entry);
            if (name == GameConst.GameName && Directory.Exists(entry) && new DirectoryInfo(entry).LinkTarget is null) continue;
            return name;
        }
        return null;
    }
}
