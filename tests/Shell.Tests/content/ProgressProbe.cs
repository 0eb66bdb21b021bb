using System.Collections.Concurrent;
using Framework;
using Framework.Core;
using Framework.Interfaces;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>
/// Listens beside the progress view and records what it hears; plays the user by pressing the view's confirmation
/// button on the frame after the download total arrives.
/// </summary>
public sealed class ProgressProbe : View
{
    public static readonly string[] Names =
    {
        NotifyName.DownloadState, NotifyName.UnpackTotolCount, NotifyName.UnpackTotolBytes, NotifyName.UnpackUpdate,
        NotifyName.DownloadTotolBytes, NotifyName.DownloadUpdate, NotifyName.DownloadSpeed, NotifyName.NetWorkError,
        NotifyName.DownloadFile, NotifyName.ResourceInited,
    };

    private bool _confirmPending;

    /// <summary>Every notification heard, in order, with its body.</summary>
    public readonly ConcurrentQueue<(string Name, object? Body)> Heard = new();

    public bool AutoConfirm = true;

    /// <summary>The frame each "UnpackUpdate" was heard in, in order.</summary>
    public readonly ConcurrentQueue<int> UnpackFrames = new();

    protected override void Awake()
    {
        MessageArray = Names;
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
    }

    public override void OnMessage(INotification message)
    {
        Heard.Enqueue((message.Name, message.Body));
        if (message.Name == NotifyName.UnpackUpdate) UnpackFrames.Enqueue(Quenmoor.Engine.EngineTime.FrameCount);
        switch (message.Name)
        {
            case NotifyName.DownloadTotolBytes when (float)message.Body! > 0f:
                _confirmPending = AutoConfirm;
                break;
        }
    }

    public IEnumerable<object?> Bodies(string name) => Heard.Where(h => h.Name == name).Select(h => h.Body);

    public List<string> NamesHeard(params string[] only) =>
        Heard.Select(h => h.Name).Where(n => only.Length == 0 || only.Contains(n)).ToList();

    protected override void Update()
    {
        if (!_confirmPending) return;
        _confirmPending = false;
        Confirm();
    }

    /// <summary>Presses the progress view's pop-up button.</summary>
    public static void Confirm()
    {
        var view = Quenmoor.Engine.Scene.SceneObject.Find(DownloadView.Name)?.GetComponent<DownloadView>()
            ?? throw new InvalidOperationException("no progress view is open");
        view.OnPopClick();
    }
}
