/*
 * Calls the program's entry point in this process with a folder as its log path, and checks the
 * exit code and the message on standard error.
 */
using Quenmoor.App;
using Quenmoor.Testing;

namespace Quenmoor.Window.Tests;

public sealed class CommandLineTests : TestHost
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-cli-").FullName;

    [Fact]
    public void A_log_path_that_cannot_be_written_ends_with_the_usage_exit_code()
    {
        TextWriter stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        int code;
        try
        {
            code = Program.Main(["--headless", "--frames", "1", "--log", _folder]);
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is restored even when Main
            // throws.
            Console.SetError(stderr);
        }
        Assert.Equal(2, code);
        Assert.Contains($"cannot write the log file \"{_folder}\"", captured.ToString());
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }
}
