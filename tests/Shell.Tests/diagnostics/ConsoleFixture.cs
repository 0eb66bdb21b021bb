using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Diagnostics;

/// <summary>A headless screen of a chosen size with the app's built-in resources and one debug object.</summary>
public abstract class ConsoleFixture : ShellStateTest
{
    protected readonly HeadlessBackend Backend;
    protected readonly EngineLoop Loop;

    protected ConsoleFixture(int width = 1280, int height = 720)
    {
        Log.WriteToConsole = false;
        World.Reset();
        Framework.Utility.Singleton.Reset();
        Resources.Root = UISceneFixture.AppResources;
        Backend = new HeadlessBackend(width, height);
        Loop = new EngineLoop(Backend);
        DebugObject = new SceneObject("Debug");
    }

    protected SceneObject DebugObject { get; }

    protected void Step(float dt = 1f / 60f) => Loop.Step(dt);

    protected void Click(Vector2 at)
    {
        Backend.MovePointer(at);
        Backend.PressPointer(at);
        Step();
        Backend.ReleasePointer(at);
        Step();
    }

    public override void Dispose()
    {
        World.Reset();
        Framework.Utility.Singleton.Reset();
        Resources.Root = Resources.DefaultRoot;
        base.Dispose();
    }
}
