using Framework;
using Quenmoor.Engine.Platform;

namespace Quenmoor.Shell.Tests;

/// <summary>Puts the flags and platform facts back after each test that changes them.</summary>
public abstract class ShellStateTest : IDisposable
{
    public virtual void Dispose()
    {
        GameConst.ResetFlags();
        PlatformFacts.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quenmoor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
