/*
 * Generates the Lua annotation text from the shell's bindings once and checks it against the copy
 * committed in git, against expected fragments and with the luac5.1 parser. Two tests make the
 * drift check fail on purpose, one with a grown surface and one with a stale text, so a comparison
 * that let everything through would be noticed. Another calls the generator's command line with an
 * empty path.
 */
using System.Diagnostics;
using Framework;
using Quenmoor.LuaAnnotations;

namespace Quenmoor.Tools.Tests;

public class LuaAnnotationsTests
{
    /// <summary>
    /// Static because xUnit makes a new instance for each test and theory row; the text is
    /// generated once for them all.
    /// </summary>
    private static readonly Lazy<string> _generated = new(() => Annotations.Generate(ShellBindings.Create()));

    [Fact]
    public void The_committed_annotation_file_is_the_one_the_surface_makes() =>
        CommittedFile.AssertIs("docs/lua/quenmoor.lua", _generated.Value, "build the solution (tools/LuaAnnotations writes it) and commit it");

    /// <summary>
    /// Exists to be bound as an extra type. Its full name, with the enclosing class, is in the
    /// expected text below, so renaming either means changing that string.
    /// </summary>
    public sealed class AddedEngineType
    {
        public int AddedProperty { get; set; }
    }

    [Fact]
    public void The_drift_check_fails_when_the_surface_gains_a_property_the_committed_file_lacks()
    {
        var list = ShellBindings.Create();
        list.Add<AddedEngineType>();
        string grown = Annotations.Generate(list);
        Assert.Contains("---@class Quenmoor.Tools.Tests.LuaAnnotationsTests.AddedEngineType\n---@field AddedProperty number @read/write", grown);
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => CommittedFile.AssertIs("docs/lua/quenmoor.lua", grown, "commit it"));
        Assert.Contains("as committed differs from what the bound surface makes", e.Message);
    }

    [Fact]
    public void The_drift_check_fails_on_a_stale_committed_file()
    {
        // If this line's wording changes, Replace removes nothing, the two texts are equal and the
        // test fails because no exception comes.
        string stale = _generated.Value.Replace("---@field WebUrl string @static, read-only\n", string.Empty, StringComparison.Ordinal);
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => CommittedFile.AssertSame("docs/lua/quenmoor.lua", stale, _generated.Value, "commit it"));
        Assert.Contains("---@field WebUrl string @static, read-only", e.Message);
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
            var info = new ProcessStartInfo("luac5.1") { RedirectStandardError = true, UseShellExecute = false };
            // With -p luac only parses and writes no output file.
            info.ArgumentList.Add("-p");
            info.ArgumentList.Add(file);
            using Process luac = Process.Start(info)!;
            // Reading to the end first keeps luac from blocking on a full pipe; the 30 s limit
            // starts only after that.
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
