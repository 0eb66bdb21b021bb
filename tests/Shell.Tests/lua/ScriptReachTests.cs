using Framework;
using Framework.Utility;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>What scripts reach through the engine's own bound members: managers by name and type, numbers as text.</summary>
public sealed class ScriptReachTests : UISceneFixture
{
    [Theory]
    [InlineData("return Quenmoor.Engine.Scene.SceneObject.Find('GameManager'):GetComponent('Framework.GameManager')")]
    [InlineData("return Quenmoor.Engine.Scene.SceneObject.Find('GameManager'):GetComponent(Framework.Utility.LuaHelper.GetType('Framework.GameManager'))")]
    public void A_script_finds_the_game_manager_by_its_objects_name_and_its_type(string chunk)
    {
        GameManager manager = Singleton.GetInstance<GameManager>()!;
        Assert.Same(manager, Lua.DoString<object>(chunk));
        Assert.Equal("function", Lua.DoString<string>($"local gm = (function() {chunk} end)() return type(gm.CheckAppStoreReview)"));
    }

    [Theory]
    [InlineData("return Framework.Utility.Util.IsNumeric(123)", "true")]
    [InlineData("return Framework.Utility.Util.IsNumeric('123')", "true")]
    [InlineData("return Framework.Utility.Util.IsNumeric('12a')", "false")]
    [InlineData("return Framework.Utility.Util.Md5(42) == Framework.Utility.Util.Md5('42')", "true")]
    [InlineData("local b = Framework.Network.ByteBuffer.New() b:WriteString(7) return Framework.Network.ByteBuffer.New(b:ToBytes()):ReadString()", "7")]
    public void A_number_where_a_text_is_expected_is_converted_as_Lua_does(string chunk, string expected)
    {
        Assert.Equal(expected, Lua.DoString<string>($"return tostring((function() {chunk} end)())"));
    }

    [Fact]
    public void A_number_written_to_a_text_property_becomes_its_text()
    {
        Lua.DoString("local t = Framework.Utility.Util.AddComponent(Quenmoor.Engine.Scene.SceneObject.New('Label'), 'Text') t.Content = 3.25 Content = t.Content");
        Assert.Equal("3.25", Lua.DoString<string>("return Content"));
    }
}
