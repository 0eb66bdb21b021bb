using System.Collections.Concurrent;
using System.Globalization;
using Framework.Core;
using Framework.Interfaces;

namespace Quenmoor.App;

/// <summary>
/// Without a window nobody can click the download confirmation, so a headless run gives it on the frame after the
/// total arrives, and reports the content ready when nothing or everything has been downloaded.
/// </summary>
public sealed class HeadlessProgress : View
{
    private readonly ConcurrentQueue<string> m_Finished = new();
    private bool m_ConfirmPending;
    private float m_Total;
    private float m_Received;

    protected override void Awake()
    {
        MessageArray = [NotifyName.DownloadTotolBytes, NotifyName.DownloadUpdate];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
    }

    public override void OnMessage(INotification message)
    {
        switch (message.Name)
        {
            case NotifyName.DownloadTotolBytes:
                m_Total = Convert.ToSingle(message.Body, CultureInfo.InvariantCulture);
                m_Received = 0f;
                if (m_Total == 0f) SendNotification(NotifyName.ResourceInited);
                else m_ConfirmPending = true;
                break;
            case NotifyName.DownloadUpdate when message.Body is string size:
                m_Finished.Enqueue(size);
                break;
        }
    }

    protected override void Update()
    {
        if (m_ConfirmPending)
        {
            m_ConfirmPending = false;
            SendNotification(NotifyName.UnpackOrDownload);
        }
        while (m_Finished.TryDequeue(out string? size))
        {
            m_Received += float.Parse(size, CultureInfo.InvariantCulture);
            if (m_Received / m_Total == 1f) SendNotification(NotifyName.ResourceInited);
        }
    }
}
