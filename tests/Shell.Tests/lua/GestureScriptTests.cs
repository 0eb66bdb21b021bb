/*
 * Runs short Lua snippets against the engine's script bindings, with each snippet carrying its own
 * assertions and ErrorOf turning the outcome into a string the test can compare.
 */
using Quenmoor.Engine.Gestures;
using Quenmoor.Engine.Scene;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>The gesture kinds, the joystick and the device facts as scripts set them up.</summary>
public sealed class GestureScriptTests : UISceneFixture
{
    /// <summary>
    /// Wraps the snippet in a function that sees U, G and a new scene object o, and returns 'ok' or
    /// the error text. pcall catches run-time errors only; a snippet that does not parse spoils the
    /// whole chunk. Everything is on one line, so a Lua line comment would swallow the closing end.
    /// </summary>
    private string? ErrorOf(string code) =>
        Lua.DoString<string>($"local U, G = Framework.Utility.Util, Quenmoor.Engine.Gestures local o = Quenmoor.Engine.Scene.SceneObject.New('g') local ok, e = pcall(function() {code} end) if ok then return 'ok' end return tostring(e)");

    /// <summary>
    /// The first case scores a stroke half as long as its template at 1, so size must not count.
    /// </summary>
    [Theory]
    [InlineData("local r = U.AddComponent(o, 'ImageGestureRecognizer') r:AddTemplate('Line', 0, 0, 10, 0) r:AddTemplate('Vee', unpack({0, 10, 5, 0, 10, 10})) assert(r.TemplateCount == 2) assert(math.abs(r:Score('Line', 0, 0, 5, 0) - 1) < 1e-3) r.MinimumScore = 0.9")]
    [InlineData("local r = U.AddComponent(o, 'JoystickGestureRecognizer') r.DeadZone = 0.2 r.Radius = 80 assert(r.Strength == 0 and r.DirectionX == 0)")]
    [InlineData("local r = U.AddComponent(o, 'OneTouchScaleGestureRecognizer') assert(r.ScaleMultiplier == 1 and r.TotalScale == 1) r.StateUpdated = function(g) end")]
    [InlineData("local r = U.AddComponent(o, 'OneTouchRotateGestureRecognizer') assert(r.RotationRadians == 0) assert(r.State == G.GestureRecognizerState.Possible)")]
    [InlineData("assert(G.DeviceInfo.ScreenWidth == 1280 and G.DeviceInfo.ScreenHeight == 720) assert(G.DeviceInfo.IsTouchSupported == false and G.DeviceInfo.TouchCount == 0) assert(G.DeviceInfo.PixelsPerInch > 0)")]
    [InlineData("assert(Quenmoor.Engine.Input.TouchCount == 0 and Quenmoor.Engine.Input.TouchSupported == false)")]
    [InlineData("local x = U.AddComponent(o, 'Outline') x:SetColor(1, 0.5, 0, 1) x.Width = 4 assert(x.Width == 4)")]
    public void Gesture_kinds_and_the_outline_are_set_up_from_Lua(string code) { string? e = ErrorOf(code); Assert.True(e == "ok", e); }
}
