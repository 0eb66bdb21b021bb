/*
 * Awake applies display, frame-rate and touch settings first, then calls StartUp, which puts two
 * commands on the shared Facade and sends the notification that CmdStartUp answers by creating the
 * managers.
 */
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>The one component of the first scene: fixes the platform settings, starts the bus and goes away.</summary>
public class GameEntry : ScriptComponent
{
    protected override void Awake()
    {
        if (PlatformFacts.Platform == PlatformId.WindowsPlayer) Display.SetResolution(1920, 1080, false);
        AppSettings.TargetFrameRate = GameConst.GameFrameRate;
        AppSettings.RunInBackground = true;
        Input.MultiTouchEnabled = true;
        Display.Orientation = ScreenOrientation.AutoRotation;
        Display.AutorotateToLandscapeLeft = true;
        Display.AutorotateToLandscapeRight = true;
        Display.AutorotateToPortrait = false;
        Display.AutorotateToPortraitUpsideDown = false;
        Display.SleepTimeout = SleepTimeout.NeverSleep;
        StartUp();
        // Comes last, when the settings are applied and the start-up notification is sent, since
        // neither needs this object any more.
        SceneObject.Destroy(SceneObject);
    }

    public void StartUp()
    {
        var facade = Singleton<Facade>.Instance;
        // Both commands go on the bus before the send, because a notification reaches only
        // commands already registered.
        facade.RegisterCommand(NotifyName.StartUp, typeof(CmdStartUp));
        facade.RegisterCommand(NotifyName.DispatchMessage, typeof(CmdSocketDispatch));
        facade.SendNotification(NotifyName.StartUp);
    }
}
