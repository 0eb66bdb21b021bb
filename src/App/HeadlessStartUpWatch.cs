using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.App;

/// <summary>
/// Without a player nobody restarts a start-up that failed, so a headless run ends on it, and its exit code says so.
/// </summary>
public sealed class HeadlessStartUpWatch : ScriptComponent
{
    public static string? Failure { get; private set; }

    protected override void Awake() => Failure = null;

    protected override void Update()
    {
        if (Failure is not null) return;
        if (SceneObject.Find(Singleton.GameManagerName)?.GetComponent<GameManager>() is not { StartUpFailure: { } failure }) return;
        Failure = failure;
        Log.Error("quenmoor: the headless run ends, its start-up failed: " + failure);
        AppSettings.Quit();
    }
}
