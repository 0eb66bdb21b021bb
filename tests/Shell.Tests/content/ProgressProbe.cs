using System.Collections.Concurrent;
using System.Globalization;
using Framework;
using Framework.Core;
using Framework.Interfaces;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>
/// Plays the progress view's part on the bus: records what it hears, confirms a download on the next frame, and
/// sends "ResourceInited" when nothing or everything has been downloaded.
/// </summary>
public sealed class ProgressProbe : View
{
    public static readonly string[] Names =
    {
        NotifyName.DownloadState, NotifyName.UnpackTotolCount, NotifyName.UnpackTotolBytes, NotifyName.UnpackUpdate,
        NotifyName.DownloadTotolBytes, NotifyName.DownloadUpdate, NotifyName.DownloadSpeed, NotifyName.NetWorkError,
        NotifyName.DownloadFile, NotifyName.ResourceInited,
    };

    private readonly ConcurrentQueue<string> m_Finished = new();
    private bool m_ConfirmPending;
    private float m_Total;
    private float m_Received;

    /// <summary>Every notification heard, in order, with its body.</summary>
    public readonly ConcurrentQueue<(string Name, object? Body)> Heard = new();

    public bool AutoConfirm = true;

    public int ResourceInitedSent;

    protected override void Awake()
    {
        MessageArray = Names;
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
    }

    public override void OnMessage(INotification message)
    {
        Heard.Enqueue((message.Name, message.Body));
        switch (message.Name)
        {
            case NotifyName.DownloadTotolBytes:
                m_Total = (float)message.Body!;
                if (m_Total == 0f) SendResourceInited();
                else m_ConfirmPending = AutoConfirm;
                break;
            case NotifyName.DownloadUpdate:
                m_Finished.Enqueue((string)message.Body!);
                break;
        }
    }

    public IEnumerable<object?> Bodies(string name) => Heard.Where(h => h.Name == name).Select(h => h.Body);

    public List<string> NamesHeard(params string[] only) =>
        Heard.Select(h => h.Name).Where(n => only.Length == 0 || only.Contains(n)).ToList();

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
            if (m_Received / m_Total == 1f) SendResourceInited();
        }
    }

    private void SendResourceInited()
    {
        ResourceInitedSent++;
        SendNotification(NotifyName.ResourceInited);
    }
}
