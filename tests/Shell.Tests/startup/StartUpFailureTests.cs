/*
 * Starts the app with a deliberately broken set-up and checks the exit code and the error text it
 * leaves behind. Each theory row carries a case name, which the test turns into arguments,
 * environment variables, files or server faults, and a piece of the message that must appear.
 * Problems with the arguments or folders must give code 2, and failures during a headless start-up
 * must give code 1. Folders frozen along the way are remembered in a list, and Dispose makes them
 * writable again before the base class cleans up.
 */
using System.Diagnostics;
using Framework;
using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Startup;

/// <summary>
/// The executable started wrongly: what is wrong before the game starts is one line naming it and exit code 2; a
/// headless start-up that fails later ends with exit code 1 and a log line naming what failed.
/// </summary>
public sealed class StartUpFailureTests : DeliveryFixture
{
    private readonly AppProcess _app;
    /// <summary>
    /// A folder is listed only once it has been frozen: a failed chattr throws first, so Dispose
    /// does not try to thaw a folder that never got the flag.
    /// </summary>
    private readonly List<string> _frozen = new();

    public StartUpFailureTests()
    {
        _app = new AppProcess(Root.File("app"));
    }

    /// <summary>A folder nobody may write into, root included.</summary>
    private string ReadOnlyFolder(string relative)
    {
        string folder = Root.File(relative);
        Directory.CreateDirectory(folder);
        // Permission bits do not stop root from writing, so root needs the immutable attribute.
        // Other Unix users just lose the write bit; the Windows check is there because
        // SetUnixFileMode throws on that platform.
        if (Environment.UserName == "root") Chattr("+i", folder);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        _frozen.Add(folder);
        return folder;
    }

    private static void Chattr(string change, string folder)
    {
        using var chattr = Process.Start("chattr", [change, folder])!;
        // The order of the two conditions matters: ExitCode throws while the process is still
        // running, so it is read only after WaitForExit has returned true.
        Assert.True(chattr.WaitForExit(10_000) && chattr.ExitCode == 0, $"chattr {change} {folder} failed");
    }

    /// <summary>
    /// The first value selects a case in the switch of the test below. That switch has no default,
    /// so a row without a matching case would start the app with nothing wrong.
    /// </summary>
    public static TheoryData<string, string> Careless => new()
    {
        { "screenshot below a file", "cannot write the screenshot" },
        { "screenshot into a read-only folder", "cannot write the screenshot" },
        { "screenshot format", "--screenshot needs a file name ending in .png, .bmp, .jpg, .qoi" },
        { "Lua runtime", "QUENMOOR_LUA=lua99 names no Lua runtime (use lua51 or luajit)" },
        { "read-only data folder", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(Careless))]
    public void A_problem_found_before_the_game_starts_is_one_line_and_exit_code_2(string what, string message)
    {
        string data = Root.File("data");
        var args = new List<string> { "--frames", "3" };
        switch (what)
        {
            case "screenshot below a file":
                // A plain file stands where the path needs a folder, so plain/shots cannot be
                // created.
                File.WriteAllText(Root.File("plain"), "x");
                args.AddRange(["--screenshot", Root.File("plain/shots/last.png")]);
                break;
            case "screenshot into a read-only folder":
                args.AddRange(["--screenshot", Path.Combine(ReadOnlyFolder("shots"), "last.png")]);
                break;
            case "screenshot format":
                args.AddRange(["--screenshot", Root.File("last.tga")]);
                break;
            case "Lua runtime":
                _app.Environment["QUENMOOR_LUA"] = "lua99";
                args.Add("--headless");
                break;
            case "read-only data folder":
                data = ReadOnlyFolder("frozen-data");
                args.Add("--headless");
                break;
        }
        // Added last because the read-only data folder case replaces the path first.
        args.AddRange(["--data-root", data]);

        AppExit exit = _app.Run(60, args.ToArray());

        Assert.Equal(2, exit.Code);
        // Exactly one line may carry the prefix; other lines without it are tolerated.
        string line = Assert.Single(exit.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("quenmoor: ", StringComparison.Ordinal));
        Assert.Contains(message, line);
        // Stack trace lines in .NET begin this way, so a problem reported as a raw exception fails
        // here.
        Assert.DoesNotContain("   at ", exit.All);
    }

    public static TheoryData<string, string> LateFailures => new()
    {
        { "404", "could not be fetched: HTTP/1.1 404" },
        { "closed port", "could not be fetched: Cannot connect to destination host" },
        { "no packaged content", "GameManager.OnExtractResource failed: " },
    };

    [Theory]
    [MemberData(nameof(LateFailures))]
    public void A_headless_start_up_that_fails_ends_with_exit_code_1_and_names_what_failed(string what, string message)
    {
        // Without this content the failure comes from unpacking, before the healthy server
        // matters.
        if (what != "no packaged content") WriteContent(Packaged, 1, ("a.txt", "packaged"));
        WriteContent(ServerFolder, 1, ("a.txt", "served"));
        Uri address = StartServer();
        if (what == "404") Server.Faults.Fail("/public/resource/0.8.9/StandaloneWindows/version.bytes", 404);
        // The server has to run first to yield an address; stopping it leaves a URL whose port
        // nobody answers.
        if (what == "closed port") StopServer();

        AppExit exit = _app.Run(60, "--headless", "--data-root", Root.File("data"), "--web-url", new Uri(address, "public/resource/").ToString());

        Assert.Equal(1, exit.Code);
        string failure = Assert.Single(exit.Errors.Split('\n'), l => l.StartsWith("[error] start-up failed: ", StringComparison.Ordinal) || l.StartsWith("[exception] task ", StringComparison.Ordinal));
        Assert.Contains(message, failure);
        Assert.Contains("quenmoor: the headless run ends, its start-up failed: ", exit.Errors);
    }

    [Fact]
    public void A_Lua_error_in_Main_ends_a_headless_run_with_exit_code_1_and_the_error_with_its_line_on_standard_error()
    {
        string game = GameContent.CopyGame(Root.File("game"));
        string main = Path.Combine(game, "lua", "Main.lua");
        // Replace changes nothing when the text is not found, so the indentation and line break
        // must match the sample script exactly. The edit also has to precede Build, and Build has
        // to precede Publish.
        File.WriteAllText(main, File.ReadAllText(main).Replace("    registerBundles()\n", "    registerBundles()\n    local missing = nil\n    missing.call()\n", StringComparison.Ordinal));
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        Uri address = StartServer();

        AppExit exit = _app.Run(60, "--headless", "--data-root", Root.File("data"), "--web-url", new Uri(address, "public/resource/").ToString());

        Assert.Equal(1, exit.Code);
        const string what = "Lua error in Main.lua and Main: Main.lua:16: attempt to index local 'missing' (a nil value)";
        Assert.Contains("[error] start-up failed: " + what, exit.Errors);
        Assert.Contains("quenmoor: the headless run ends, its start-up failed: " + what, exit.Errors);
    }

    public override void Dispose()
    {
        // Thawing comes before the base clean-up, because a folder that is still immutable cannot
        // be emptied or removed, even by root.
        foreach (string folder in _frozen)
        {
            if (Environment.UserName == "root") Chattr("-i", folder);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        base.Dispose();
    }
}
