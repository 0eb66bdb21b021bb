/*
 * Sets up the screen, resources and input that the console tests share; derived tests add a
 * component to DebugObject and drive it with Step and Click.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Diagnostics;

/// <summary>A headless screen of a chosen size with the app's built-in resources and one debug object.</summary>
public abstract class ConsoleFixture : ShellStateTest
{
    protected ConsoleFixture(int width = 1280, int height = 720)
        : base(new HeadlessBackend(width, height))
    {
        Log.WriteToConsole = false;
        Resources.Root = UISceneFixture.AppResources;
        DebugObject = new SceneObject("Debug");
    }

    /// <summary>
    /// The cast holds because the constructor passes a HeadlessBackend to the base class.
    /// </summary>
    protected HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    protected SceneObject DebugObject { get; }

    protected void Step(float dt = 1f / 60f) => Loop.Step(dt);

    /// <summary>
    /// Press and release get a frame each, so a control sees the press before the release.
    /// Coordinates are in screen pixels.
    /// </summary>
    protected void Click(Vector2 at)
    {
        Backend.MovePointer(at);
        Backend.PressPointer(at);
        Step();
        Backend.ReleasePointer(at);
        Step();
    }
}
