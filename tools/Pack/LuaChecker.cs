/*
 * Runs the compiler over the files in batches and stops at the first batch that fails, raising a
 * PackException with the compiler's message.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Quenmoor.Pack;

/// <summary>Refuses Lua sources that do not compile, by asking the Lua 5.1 compiler to parse them.</summary>
public static class LuaChecker
{
    /// <summary>
    /// Keeps the command line bounded: 450 files make runs of 200, 200 and 50, and an empty list
    /// starts no process.
    /// </summary>
    private const int FilesPerRun = 200;

    public static void Check(string luac, string folder, IReadOnlyList<string> files)
    {
        for (int start = 0; start < files.Count; start += FilesPerRun)
        {
            var batch = files.Skip(start).Take(FilesPerRun).ToList();
            var info = new ProcessStartInfo(luac)
            {
                WorkingDirectory = folder,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // "-p" parses without writing output; "--" ends the options, so a file name starting
            // with "-" is not taken for one.
            info.ArgumentList.Add("-p");
            info.ArgumentList.Add("--");
            foreach (string f in batch) info.ArgumentList.Add(f);
            Process process;
            try
            {
                process = Process.Start(info) ?? throw new PackException($"{luac} could not be started");
            }
            catch (Win32Exception e)
            {
                throw new PackException($"the Lua compiler \"{luac}\" was not found ({e.Message}); install the Debian package lua5.1 (scripts/setup.sh)", e);
            }
            using (process)
            {
                // Both pipes must be drained at once: if one filled up while only the other was
                // read, the compiler would block.
                Task<string> stdout = process.StandardOutput.ReadToEndAsync();
                string stderr = process.StandardError.ReadToEnd();
                if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
                {
                    process.Kill();
                    throw new PackException($"{luac} did not finish checking the Lua files in {folder}");
                }
                stdout.Wait();
                if (process.ExitCode != 0)
                {
                    // Strips the program name that the compiler puts before its messages, leaving
                    // file, line and error.
                    string message = stderr.Trim().Replace(luac + ": ", string.Empty, StringComparison.Ordinal);
                    throw new PackException($"Lua source does not compile: {message} (in {folder})");
                }
            }
        }
    }
}
