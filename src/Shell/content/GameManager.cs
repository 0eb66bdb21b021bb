using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;
using System.Collections;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tasks;
using Quenmoor.Lua;

namespace Framework;

/// <summary>
/// Carries the app from an empty device to the running Lua game: content check, extraction, update, then the
/// bundle manifest and the start of Lua; afterwards forwards pause, focus and quit to Lua.
/// </summary>
public partial class GameManager : View
{
    private volatile bool m_IsDownOk;

    /// <summary>Set by a download thread when the current file has finished; polled by the update step.</summary>
    public bool IsDownOk
    {
        get => m_IsDownOk;
        set => m_IsDownOk = value;
    }

    /// <summary>Set when the user confirms the download in the progress view.</summary>
    public bool IsUnpackOrDownload;

    // What the failed download of this update was, set by a download thread before its completion is counted.
    private volatile string? m_DownloadFailure;

    // Completions counted so far, for an update with several downloads in flight.
    private int m_DownloadsDone;

    /// <summary>
    /// What kept the game from starting, once something did. The progress view stays and the player restarts; a run
    /// without a player can end on it.
    /// </summary>
    public string? StartUpFailure { get; private set; }

    /// <summary>Set once the scripts' entry point has been called.</summary>
    public bool GameStarted { get; private set; }

    protected override void Awake()
    {
        MessageArray = [NotifyName.ResourceInited, NotifyName.DownloadUpdate, NotifyName.UnpackOrDownload, NotifyName.DownloadFailed];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
        SceneObject.MarkPersistent();
        TaskHandle.Failed += OnTaskFailed;
        StartTask(CheckExtractResource());
    }

    /// <summary>Logs, as one error line, what kept the game from starting; the first failure is the one kept.</summary>
    public void FailStartUp(string what) => FailStartUp(what, string.Empty);

    /// <summary>As <see cref="FailStartUp(string)"/>, the error entry carrying <paramref name="trace"/> on its next lines.</summary>
    public void FailStartUp(string what, string trace)
    {
        Util.LogError(trace.Length == 0 ? "start-up failed: " + what : "start-up failed: " + what + "\n" + trace);
        StartUpFailure ??= what;
    }

    /// <summary>Starts again once the user presses the pop-up's button; the earlier failure is then no longer the run's.</summary>
    private IEnumerator RetryOnConfirm(IEnumerator again)
    {
        IsUnpackOrDownload = false;
        while (!IsUnpackOrDownload) yield return new WaitForEndOfFrame();
        StartUpFailure = null;
        Util.Log("retrying the update");
        StartTask(again);
    }

    private void OnTaskFailed(TaskHandle task)
    {
        if (ReferenceEquals(task.Owner, this) && !GameStarted) StartUpFailure ??= $"{task.Name} failed: {task.Error?.Message}";
    }

    public override void OnMessage(INotification message)
    {
        switch (message.Name)
        {
            case NotifyName.ResourceInited:
                // The progress view counts a failed file as done; the content is then incomplete and never started.
                if (m_DownloadFailure is not null) Util.LogWarning("the content is incomplete, the game does not start: " + m_DownloadFailure);
                else OnResourceInited();
                break;
            case NotifyName.DownloadUpdate:
                Interlocked.Increment(ref m_DownloadsDone);
                IsDownOk = true;
                break;
            case NotifyName.DownloadFailed when message.Body is string[] { Length: >= 3 } failed:
                // The first failure of the update is the one it ends on.
                m_DownloadFailure ??= $"{failed[0]}: {failed[2]}";
                break;
            case NotifyName.UnpackOrDownload:
                IsUnpackOrDownload = true;
                break;
        }
    }

    public void OnResourceInited() => ResourceManager?.Initialize(GameConst.AssetsDir, OnInitialize);

    private void OnInitialize()
    {
        Util.Log("Initialize OK!!!");
        LuaManager? lua = LuaManager;
        if (lua is null) return;
        string step = "Main.lua and Main";
        try
        {
            lua.InitStart();
            step = "Logic/GameManager";
            lua.DoFile("Logic/GameManager");
            GameStarted = true;
            step = "GameManager.OnInit";
            Util.CallMethod("GameManager", "OnInit");
        }
        catch (LuaScriptException e)
        {
            // Nothing else would start the game: the author sees why, where the window stood still.
            string what = $"Lua error in {step}: {e.LuaMessage}";
            FailStartUp(what, e.LuaTraceback);
            ShowScriptFailure(what);
        }
    }

    /// <summary>In the progress view when the game left it open, else in the log console opened on its errors.</summary>
    private static void ShowScriptFailure(string what)
    {
        if (SceneObject.Find(DownloadView.Name)?.GetComponent<DownloadView>() is { } view)
        {
            view.ShowFailure(what);
            return;
        }
        GameConst.LogMode = true;
        if (SceneObject.Find("Debug")?.GetComponent<DebugModeView>() is { } console)
        {
            console.isShowLog = true;
            console.m_logs = console.m_ErrorListStr;
        }
    }

    protected override void OnApplicationPause(bool paused) => Util.CallMethod("GameManager", "OnApplicationPause", paused);

    protected override void OnApplicationFocus(bool focused) => Util.CallMethod("GameManager", "OnApplicationFocus", focused);

    protected override void OnApplicationQuit() => Util.CallMethod("GameManager", "OnApplicationQuit");

    protected override void OnDestroy()
    {
        TaskHandle.Failed -= OnTaskFailed;
        LuaManager?.Close();
        Util.Log("~GameManager was destroyed");
    }
}
