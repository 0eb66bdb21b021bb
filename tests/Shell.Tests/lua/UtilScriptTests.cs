/*
 * Calls the framework's Util and LayerSetting helpers from Lua and lets the chunks check the
 * results with assert. ErrorOf gives each chunk the short names U and New and runs it under pcall,
 * so a failed assert comes back as text, and success as the word ok. The theory passes that text
 * on as the failure message.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>
/// A chunk that only calls helpers, such as the ClearMemory row, passes when nothing raises an
/// error.
/// </summary>
public sealed class UtilScriptTests : UISceneFixture
{
    // Each chunk asserts in Lua; the test reports the chunk's own error.
    private string? ErrorOf(string code) =>
        Lua.DoString<string>($"local U, New = Framework.Utility.Util, Quenmoor.Engine.Scene.SceneObject.New local ok, e = pcall(function() {code} end) if ok then return 'ok' end return tostring(e)");

    /// <summary>
    /// Int and Long round halves to the even neighbour, 2.5 to 2 and 3.5 to 4, and raise an error
    /// outside their range, as 2^31 does for Int. Float keeps two decimals, hence 3.14 within a
    /// small tolerance. In the RaycastHit row, n starts at -1 so that a callback never called
    /// differs from one called with no arguments. An unknown layer name leaves the object on layer
    /// 5, where the call before had put it.
    /// </summary>
    [Theory]
    [InlineData("assert(U.Int(2.5) == 2) assert(U.Int(3.5) == 4) assert(U.Int('42') == 42)")]
    [InlineData("assert(math.abs(U.Float(3.14159) - 3.14) < 1e-6, U.Float(3.14159))")]
    [InlineData("assert(U.Long(2.5) == 2) assert(not pcall(U.Long, 1e30)) assert(not pcall(U.Int, 2^31))")]
    [InlineData("local r = U.Random(1, 2) assert(r >= 1 and r <= 2)")]
    [InlineData("assert(U.IsNumeric('') == false) assert(U.IsNumber('') == true) assert(U.IsNumber('-1') == false)")]
    [InlineData("assert(U.IsOutofBounds(Vector2.New(-1,5), Vector2.New(0,0), Vector2.New(10,10)) == true)")]
    [InlineData("assert(U.IsNotNull(nil) == false)")]
    [InlineData("local o = New('x') assert(U.IsNotNull(o)) Quenmoor.Engine.Scene.SceneObject.Destroy(o) assert(not U.IsNotNull(o))")]
    [InlineData("local o = New('x') local c = New('c') U.SetParent(o, c) assert(c.Node.Parent == o.Node) U.SetParent(nil, c) assert(c.Layer == 0)")]
    [InlineData("local o = New('x') local c = New('c') U.SetParent(o.Node, c.Node) U.ClearChild(o.Node) U.ClearChild(nil)")]
    [InlineData("local o = New('x') local p = New('p') p.Node:SetParent(o.Node) local s = New('s') s.Node:SetParent(o.Node) assert(U.FindPeer(p, 's') == s) assert(U.FindPeer(p.Node, 's') == s) assert(U.FindPeer(p, 'zz') == nil)")]
    [InlineData("local o = New('x') local c = U.AddComponent(o, 'Quenmoor.Engine', 'UI.RectMask') assert(c ~= nil) U.DestroyComponent(o, 'Quenmoor.Engine.UI.RectMask') U.DestroyComponent(o, 'No.Such')")]
    [InlineData("local o = New('x') local c = U.AddComponent(o, 'Framework.LuaListItem') assert(c ~= nil)")]
    [InlineData("assert(U.Load('No/Such') == nil)")]
    [InlineData("U.ClearMemory()")]
    [InlineData("local o = New('x') U.AddCollider(o.Node)")]
    [InlineData("local o = New('x') U.RaycastHit(Vector2.New(1,1), nil) local n = -1 U.RaycastHit(Vector2.New(1,1), function(...) n = select('#', ...) end) assert(n == 0, n)")]
    [InlineData("assert(U.IsCurrAnim(nil, 'a') == false)")]
    [InlineData("local o = New('x') assert(U.GetParticleDuration(o) == 0) assert(U.IsParticleLoop(o) == false) U.SetParticleSpeed(o, 2) U.PlayParticle(o) U.PauseParticle(o) U.StopParticle(o)")]
    [InlineData("local o = New('x') local rt = U.AddComponent(o, 'RectTransform') U.SetRect(rt, 1, 2) U.SetRect(rt, Vector2.New(1,1), 1, 2) U.SetRectOffMax(rt, Vector2.New(1,1), 1, 2) local v = U.GetRectTransformCenter(rt)")]
    [InlineData("local ok = U.DoAction(function(a) end, nil) assert(ok == true)")]
    [InlineData("local o = New('x') LayerSetting.ChangeLayer(o, LayerSetting.UILayer) assert(o.Layer == 8) LayerSetting.ChangeLayer(U.AddComponent(o, 'RectTransform'), 'UI') assert(o.Layer == 5) LayerSetting.ChangeLayer(o, 'Nope') assert(o.Layer == 5)")]
    public void Scene_number_and_layer_helpers_called_from_Lua_behave_as_from_the_shell(string code) { string? e = ErrorOf(code); Assert.True(e == "ok", e); }
}
