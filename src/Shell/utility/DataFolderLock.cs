using System.Globalization;
using System.Text;

namespace Framework.Utility;

/// <summary>
/// One quenmoor per data folder: two on one folder would extract, download and clean up over each other. The lock is
/// the operating system's on an open file, so it goes with the process however that ends; beside it the holder
/// writes its process id for the one refused to name.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".quenmoor-lock";

    public const string HolderFileName = ".quenmoor-lock.pid";

    private readonly FileStream m_Lock;

    private DataFolderLock(FileStream held) => m_Lock = held;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, which must exist. <see cref="InvalidDataException"/> says, in one
    /// line, that another quenmoor holds it and which.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        FileStream held;
        try
        {
            // No sharing: on Linux and macOS this is an exclusive, non-blocking lock on the file, released at exit.
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
        {
            throw new InvalidDataException($"the data folder \"{folder}\" is in use by another quenmoor ({Holder(folder)}); "
                + "end that one first, or give this one another --data-root");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the data folder \"{folder}\" cannot be locked: {e.Message}", e);
        }
        try
        {
            File.WriteAllText(Path.Combine(folder, HolderFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n", Encoding.ASCII);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held.Dispose();
            throw new InvalidDataException($"the data folder \"{folder}\" cannot be written: {e.Message}", e);
        }
        return new DataFolderLock(held);
    }

    private static string Holder(string folder)
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(folder, HolderFileName)).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return "process " + pid.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "its process id is unknown";
    }

    public void Dispose() => m_Lock.Dispose();
}
