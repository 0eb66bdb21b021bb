/*
 * Checks the generated Lua annotation text in four ways: against the committed
 * docs/lua/quenmoor.lua, by expected fragments, through the Lua 5.1 compiler, and by how the
 * tool's command line answers an empty path. The text is made once from ShellBindings and shared
 * through a static Lazy, so the tests that use it look at the same string. The repository file is
 * found by climbing from the test binaries.
 */
using System.Diagnostics;
using Framework;
using Quenmoor.LuaAnnotations;

namespace Quenmoor.Tools.Tests;

public class LuaAnnotationsTests
{
    /// <summary>
    /// Climbs from the binaries' folder until a folder holds quenmoor.sln, then joins the relative
    /// path to it. The returned path need not exist, so callers check that themselves.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("quenmoor.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Generated on first use and kept for the class; xUnit makes a new instance per test case, so
    /// an instance field would generate it again for each row.
    /// </summary>
    private static readonly Lazy<string> _generated = new(() => Annotations.Generate(ShellBindings.Create()));

    [Fact]
    public void The_annotation_file_in_the_repository_is_the_one_the_surface_makes()
    {
        string path = RepoFile("docs/lua/quenmoor.lua");
        Assert.True(File.Exists(path), $"{path} is missing; building tools/LuaAnnotations writes it");
        // The comparison is exact, line endings included. Assert.True is used so that a failure
        // prints the instruction to rebuild.
        Assert.True(File.ReadAllText(path) == _generated.Value,
            $"{path} disagrees with the bound surface; build the solution (tools/LuaAnnotations writes it) and commit the file");
    }

    [Fact]
    public void An_empty_out_path_gets_the_usage_not_a_stack_trace()
    {
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        TextWriter oldErr = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Quenmoor.LuaAnnotations.Program.Main(["--out", ""]));
        }
        finally
        {
            Console.SetError(oldErr);
        }
        Assert.Contains("usage: quenmoor-luadoc --out FILE", error.ToString());
    }

    [Theory]
    [InlineData("---@field WebUrl string @static, read-only")]
    [InlineData("---@field DebugMode boolean @static, read/write")]
    [InlineData("---@class LuaBehaviour : Framework.Core.View")]
    [InlineData("---@param data string\nfunction Framework_NetworkManager:SendNetMessage(data) end")]
    [InlineData("---@param onGetItemByIndex fun(arg1: Quenmoor.Engine.UI.ScrollView.LoopListView, arg2: number): Quenmoor.Engine.UI.ScrollView.LoopListViewItem")]
    [InlineData("---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write")]
    [InlineData("---@param complete? boolean\nfunction Tween:Kill(complete) end")]
    public void Names_kinds_and_read_write_rules_follow_the_bindings(string expected) =>
        Assert.Contains(expected, _generated.Value);

    [Fact]
    public void The_annotation_file_is_valid_Lua_5_1()
    {
        string file = Path.Combine(Path.GetTempPath(), $"quenmoor-annotations-{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, _generated.Value);
        try
        {
            // luac5.1 must be on the PATH, since Process.Start throws if it cannot be found.
            var info = new ProcessStartInfo("luac5.1") { RedirectStandardError = true, UseShellExecute = false };
            // With -p the compiler only parses, so no luac.out is left behind.
            info.ArgumentList.Add("-p");
            info.ArgumentList.Add(file);
            using Process luac = Process.Start(info)!;
            // Drained before waiting: a child blocked on a full error pipe would never exit.
            string error = luac.StandardError.ReadToEnd();
            Assert.True(luac.WaitForExit(30_000), "luac5.1 did not finish");
            Assert.True(luac.ExitCode == 0, error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
