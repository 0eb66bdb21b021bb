using Quenmoor.Engine.Rendering;
using Quenmoor.Testing;

namespace Quenmoor.Shell.Tests;

/// <summary>A shell test: starts from the reset test host (engine and shell together) with a headless loop.</summary>
public abstract class ShellStateTest : TestHost
{
    protected ShellStateTest(IRenderBackend? backend = null)
        : base(backend)
    {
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
