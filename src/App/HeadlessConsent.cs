using Framework;
using Framework.Core;
using Framework.Interfaces;
using Quenmoor.Engine.Scene;

namespace Quenmoor.App;

/// <summary>
/// Without a window nobody can press the progress view's confirmation button, so a headless run presses it on
/// the frame after the download total arrives.
/// </summary>
public sealed class HeadlessConsent : View
{
    private bool _pending;

    protected override void Awake()
    {
        MessageArray = [NotifyName.DownloadTotolBytes];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
    }

    public override void OnMessage(INotification message)
    {
        if (message.Name == NotifyName.DownloadTotolBytes && message.Body is float total && total > 0f) _pending = true;
    }

    protected override void Update()
    {
        if (!_pending) return;
        _pending = false;
        if (SceneObject.Find(DownloadView.Name)?.GetComponent<DownloadView>() is { } view) view.OnPopClick();
        else SendNotification(NotifyName.UnpackOrDownload);
    }
}
