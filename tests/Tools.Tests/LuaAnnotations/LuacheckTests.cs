/*
 * Runs the luacheck program in a child process and judges its exit code and its text. The settings
 * generated from the bound surface are compared with the committed file, and the scripts in the
 * repository must pass without a warning. A small probe script in a temporary folder then shows
 * that the same settings do report names the surface lacks.
 */
using System.Diagnostics;
using Framework;
using Quenmoor.LuaAnnotations;

namespace Quenmoor.Tools.Tests;

/// <summary>luacheck, as Lua authors run it, over the game's scripts with the settings made from the bound surface.</summary>
public sealed class LuacheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-luacheck-").FullName;

    private static readonly Lazy<string> _generated = new(() => LuacheckConfig.Generate(ShellBindings.Create()));

    [Fact]
    public void The_committed_luacheckrc_is_the_one_the_surface_makes() =>
        CommittedFile.AssertIs("game/.luacheckrc", _generated.Value, "build the solution (tools/LuaAnnotations writes it) and commit it");

    /// <summary>
    /// The folder becomes luacheck's working directory, so the --config path of the second row is
    /// relative to the example folder. Arguments are split at spaces, so none may contain one.
    /// </summary>
    [Theory]
    [InlineData("game", ".")]
    [InlineData("examples/first-game", "--config ../../game/.luacheckrc .")]
    public void Luacheck_finds_nothing_in_the_scripts(string folder, string arguments)
    {
        (int status, string said) = Luacheck(Path.Combine(CommittedFile.RepoRoot, folder), arguments.Split(' '));
        Assert.True(status == 0, $"luacheck over {folder}/ (exit {status}):\n{said}");
    }

    [Theory]
    [InlineData("Framework.Utility.Util.Logg(\"x\")", "accessing undefined field 'Utility.Util.Logg' of global 'Framework'")]
    [InlineData("GameConst.WebUrl = \"x\"", "setting read-only field 'WebUrl' of global 'GameConst'")]
    [InlineData("Vector3.Nwe(1, 2, 3)", "accessing undefined field 'Nwe' of global 'Vector3'")]
    [InlineData("LuaHelper.GetUIManager()", "accessing undefined variable 'LuaHelper'")]
    public void A_name_the_surface_does_not_offer_is_reported(string line, string warning)
    {
        // The freshly generated settings are used here, so the result does not depend on the
        // committed copy.
        File.WriteAllText(Path.Combine(_root, ".luacheckrc"), _generated.Value);
        File.WriteAllText(Path.Combine(_root, "Probe.lua"), "GameConst.DebugMode = true\ncoroutine.start(function() coroutine.wait(1) end)\n" + line + "\n");
        (int status, string said) = Luacheck(_root, ["Probe.lua"]);
        // luacheck exits with 1 when it has warnings and with a higher code for errors, so a probe
        // that does not parse fails here.
        Assert.Equal(1, status);
        Assert.Contains("Probe.lua:3:", said);
        Assert.Contains(warning, said);
        Assert.DoesNotContain("Probe.lua:1:", said);
        Assert.DoesNotContain("Probe.lua:2:", said);
    }

    private static (int Status, string Said) Luacheck(string folder, string[] arguments)
    {
        var info = new ProcessStartInfo("luacheck") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--no-color", "--codes" }.Concat(arguments)) info.ArgumentList.Add(a);
        using Process run = Process.Start(info)!;
        // Standard error is read in the background while standard output is read here, so neither
        // pipe can fill up and stall luacheck.
        Task<string> error = run.StandardError.ReadToEndAsync();
        string said = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(60_000), "luacheck did not finish within 60 s");
        return (run.ExitCode, said + error.Result);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
