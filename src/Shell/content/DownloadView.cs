using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Color = Quenmoor.Engine.Rendering.Color;

namespace Framework;

/// <summary>
/// The start-up window: what is happening (unpacking, checking, downloading), a progress bar with the percentage,
/// and a pop-up that asks to confirm a download or reports a network error. Download threads only queue their
/// notifications; the widgets change on the main thread, once per frame.
/// </summary>
public class DownloadView : View
{
    /// <summary>
    /// The numbers are what a DownloadState message carries in its body, so they must stay in step
    /// with its senders.
    /// </summary>
    public enum EStatus
    {
        Unpack = 0,
        Update = 1,
        Download = 2,
    }

    /// <summary>The descriptions of the "DownloadDesc" resource, in Chinese and in English.</summary>
    public sealed class DownloadAndUnpackDesc
    {
        /// <summary>
        /// The field names are the property names looked up in the JSON, case and spelling
        /// included; renaming one leaves its text empty unless the resource changes too.
        /// </summary>
        public string DownloadDesc = string.Empty;
        public string enDownloadDesc = string.Empty;
        public string UpdateDesc = string.Empty;
        public string enUpdateDesc = string.Empty;
        public string UnpackDesc = string.Empty;
        public string enUnpackDesc = string.Empty;
        public string UnpackBytes = string.Empty;
        public string enUnpackBytes = string.Empty;
        public string DownloadBytes = string.Empty;
        public string enDownloadBytes = string.Empty;
        public string NetworError = string.Empty;
        public string enNetworError = string.Empty;
    }

    /// <summary>
    /// System.Text.Json skips public fields by default; without IncludeFields every description
    /// would stay empty.
    /// </summary>
    private static readonly JsonSerializerOptions m_Json = new() { IncludeFields = true };

    public static readonly string Name = "DownloadView";
    public const string DownloadDesc = "DownloadDesc";

    /// <summary>
    /// Description of the latest state, without any suffix; progress messages build their line from
    /// it.
    /// </summary>
    private string m_CurrentShowStr = string.Empty;
    private int m_UnpackTotolCount;
    private int m_UnpackCurrentCount;
    private float m_TotalUnpackBytes;
    private TextAsset? m_DownloadText;
    private DownloadAndUnpackDesc? m_DownloadAndUnpackDesc;
    private ConcurrentQueue<object?>? m_DownloadingNotifyQueue;
    private ConcurrentQueue<object?>? m_ProgressNotifyQueue;
    private float m_CurrentDownloadBytes;
    /// <summary>
    /// Set once ResourceInited has been sent for the current total, and cleared when a new total
    /// arrives.
    /// </summary>
    private bool m_DownloadFinished;
    private float m_TotalDownloadBytes;
    private SceneObject? m_Progress;
    private Image? m_Fill;
    private Text? m_TxtDesc;
    private Image? m_Pop;
    private Text? m_PopDesc;
    private Button? m_BtnPop;

    protected override void Awake()
    {
        MessageArray =
        [
            NotifyName.DownloadState, NotifyName.UnpackTotolCount, NotifyName.UnpackTotolBytes, NotifyName.UnpackUpdate,
            NotifyName.DownloadTotolBytes, NotifyName.DownloadUpdate, NotifyName.DownloadSpeed, NotifyName.NetWorkError,
        ];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
        // When the texts are already loaded, a repeated Awake stops here, which keeps the queued
        // items and avoids adding the click listener twice.
        if (m_DownloadAndUnpackDesc is not null) return;
        m_DownloadText = Resources.Load<TextAsset>(DownloadDesc);
        if (m_DownloadText is not null)
        {
            try
            {
                m_DownloadAndUnpackDesc = JsonSerializer.Deserialize<DownloadAndUnpackDesc>(m_DownloadText.Text, m_Json);
            }
            catch (JsonException e)
            {
                // The texts stay null after this, so GetDesc returns empty strings and state
                // messages are ignored, but the window keeps running.
                Util.LogError("DownloadDesc is not valid JSON: {0}", e.Message);
            }
        }
        m_DownloadingNotifyQueue = new ConcurrentQueue<object?>();
        m_ProgressNotifyQueue = new ConcurrentQueue<object?>();
        Node root = Node;
        // A node missing from the window leaves its field null; later uses check for that and skip
        // the widget.
        m_Progress = root.Find("progress")?.SceneObject;
        m_Fill = root.Find("progress/Fill")?.SceneObject.GetComponent<Image>();
        m_TxtDesc = root.Find("TxtDesc")?.SceneObject.GetComponent<Text>();
        m_Progress?.SetActive(false);
        m_Pop = root.Find("pop")?.SceneObject.GetComponent<Image>();
        m_PopDesc = root.Find("pop/popDesc")?.SceneObject.GetComponent<Text>();
        m_BtnPop = root.Find("pop/btnPop")?.SceneObject.GetComponent<Button>();
        m_BtnPop?.OnClick.AddListener(OnPopClick);
        m_Pop?.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Subscribed before the retry below, so that the requests it repeats reach SetAtlas.
        SpriteAtlasManager.AtlasRequested += SetAtlas;
        // Images of the window asked for their atlases before this view was attached.
        SpriteAtlasManager.RetryWaiting();
    }

    protected override void OnDisable() => SpriteAtlasManager.AtlasRequested -= SetAtlas;

    protected override void Update()
    {
        // Emptied completely each frame, so several files finishing between two frames are all
        // added to the progress.
        if (m_DownloadingNotifyQueue is not null)
        {
            while (m_DownloadingNotifyQueue.TryDequeue(out object? data)) DownloadUpdate(data);
        }
        if (m_ProgressNotifyQueue is not null)
        {
            while (m_ProgressNotifyQueue.TryDequeue(out object? data)) DownloadSpeed(data);
        }
    }

    protected override void OnDestroy()
    {
        if (m_DownloadText is not null) Resources.Unload(m_DownloadText);
        m_DownloadText = null;
        // With the texts gone, GetDesc returns empty strings and a later Awake loads them again.
        m_DownloadAndUnpackDesc = null;
        m_BtnPop?.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// Only DownloadUpdate and DownloadSpeed may come from other threads, as they are merely
    /// queued; the other messages touch widgets here and belong on the main thread. A null message
    /// matches no case.
    /// </summary>
    public override void OnMessage(INotification message)
    {
        switch (message?.Name)
        {
            case NotifyName.DownloadState:
                UpdateDescContent(message.Body);
                break;
            case NotifyName.UnpackTotolCount:
                // Divisor for UnpackUpdate, so it has to be sent before the first progress
                // message.
                m_UnpackTotolCount = Util.Int(message.Body!);
                break;
            case NotifyName.UnpackTotolBytes:
                m_TotalUnpackBytes = Util.Int(message.Body!);
                UnpackTotolBytes();
                break;
            case NotifyName.UnpackUpdate:
                m_UnpackCurrentCount = Util.Int(message.Body!);
                UnpackUpdate();
                break;
            case NotifyName.DownloadTotolBytes:
                m_TotalDownloadBytes = Convert.ToSingle(message.Body, CultureInfo.InvariantCulture);
                DownloadTotolBytes();
                break;
            case NotifyName.DownloadUpdate:
                AddDownloadEvent(message.Body);
                break;
            case NotifyName.DownloadSpeed:
                AddProgressEvent(message.Body);
                break;
            case NotifyName.NetWorkError:
                NetWorkError();
                break;
        }
    }

    public void AddDownloadEvent(object? data) => m_DownloadingNotifyQueue?.Enqueue(data);

    public void AddProgressEvent(object? data) => m_ProgressNotifyQueue?.Enqueue(data);

    public void OnPopClick()
    {
        // The same notification, without a body, answers the unpack, download and network error
        // pop-ups, so it does not tell the receiver which one was confirmed.
        SendNotification(NotifyName.UnpackOrDownload);
        m_Pop?.SceneObject.SetActive(false);
    }

    /// <summary>The description for a key in the user's language; "" when unknown or not loaded.</summary>
    public string GetDesc(string? key)
    {
        DownloadAndUnpackDesc? d = m_DownloadAndUnpackDesc;
        if (d is null || key is null) return string.Empty;
        bool chinese = Util.IsChinese;
        return key switch
        {
            "dod" => chinese ? d.DownloadDesc : d.enDownloadDesc,
            "upd" => chinese ? d.UpdateDesc : d.enUpdateDesc,
            "und" => chinese ? d.UnpackDesc : d.enUnpackDesc,
            "unb" => chinese ? d.UnpackBytes : d.enUnpackBytes,
            "dob" => chinese ? d.DownloadBytes : d.enDownloadBytes,
            "nee" => chinese ? d.NetworError : d.enNetworError,
            _ => string.Empty,
        };
    }

    public void SetAtlas(string tag, Action<SpriteAtlas> callback)
    {
        // The callback runs only when the atlas is found; a tag "ui" is looked up as "Atlas/ui".
        if (Resources.Load<SpriteAtlas>("Atlas/" + tag) is { } atlas) callback(atlas);
    }

    private void UpdateDescContent(object? body)
    {
        if (m_DownloadAndUnpackDesc is null) return;
        m_Progress?.SetActive(true);
        string key;
        switch ((EStatus)Util.Int(body!))
        {
            case EStatus.Unpack:
                key = "und";
                break;
            case EStatus.Download:
                // Only opens the pop-up; its text with the size comes from DownloadTotolBytes.
                m_Pop?.SceneObject.SetActive(true);
                key = "dod";
                break;
            // Update and any unknown number end up here: the checking text is shown and the
            // progress bar is hidden again.
            default:
                m_Progress?.SetActive(false);
                key = "upd";
                break;
        }
        m_CurrentShowStr = GetDesc(key);
        SetDesc(m_CurrentShowStr + "...");
    }

    /// <summary>
    /// The "unb" text is a format string that gets one argument, the readable size, so a
    /// placeholder above {0} in the resource would throw.
    /// </summary>
    private void UnpackTotolBytes() => SetPop(string.Format(GetDesc("unb"), Util.FormatBytes(Util.Long(m_TotalUnpackBytes))));

    private void UnpackUpdate()
    {
        // Counts files, not bytes. With 2 of 3 unpacked the ratio is 0.667 and the label, rounded
        // down, says 66%; 100% appears only when the counts meet.
        float ratio = (float)m_UnpackCurrentCount / m_UnpackTotolCount;
        Util.Log("解包进度" + ratio.ToString(CultureInfo.InvariantCulture));
        if (m_Fill is not null) m_Fill.FillAmount = ratio;
        // The description is text, not a format: only the suffix is formatted.
        SetDesc(m_CurrentShowStr + string.Format(CultureInfo.InvariantCulture, "... {0}%", (int)MathF.Floor(ratio * 100f)));
    }

    private void DownloadTotolBytes()
    {
        // A new total (an update tried again) counts its files from nothing.
        m_CurrentDownloadBytes = 0f;
        m_DownloadFinished = false;
        if (m_TotalDownloadBytes == 0f)
        {
            SendNotification(NotifyName.ResourceInited);
            return;
        }
        SetPop(string.Format(GetDesc("dob"), Util.FormatBytes(Util.Long(m_TotalDownloadBytes))));
    }

    private void NetWorkError()
    {
        m_Pop?.SceneObject.SetActive(true);
        SetPop(GetDesc("nee"));
    }

    private void DownloadUpdate(object? data)
    {
        // The body is the listed size of one finished file, so the bar moves in whole files: with
        // a total of 4096, a file of 1024 gives 25%, and one of 3072 after it gives a ratio of 1.
        m_CurrentDownloadBytes += ToFloat(data);
        float ratio = m_CurrentDownloadBytes / m_TotalDownloadBytes;
        Util.Log("下载进度" + ratio.ToString(CultureInfo.InvariantCulture));
        if (m_Fill is not null) m_Fill.FillAmount = ratio;
        // Halves round to the even number, so 12.5 becomes 12. The label can read 100% early, at a
        // ratio of 0.996 for instance, which is why completion below tests the ratio.
        int percent = (int)MathF.Round(ratio * 100f, MidpointRounding.ToEven);
        SetDesc(m_CurrentShowStr + string.Format(CultureInfo.InvariantCulture, "{0} ... {1}%", Util.FormatBytes(Util.Long(m_TotalDownloadBytes)), percent));
        // An empty file listed last finishes after the total was reached; content is complete only once.
        if (ratio == 1f && !m_DownloadFinished)
        {
            // Set before sending, so the flag already holds while receivers react.
            m_DownloadFinished = true;
            SendNotification(NotifyName.ResourceInited);
        }
    }

    /// <summary>
    /// Writes the speed to the log only and changes no widget.
    /// </summary>
    private static void DownloadSpeed(object? data)
    {
        if (data is not null) Util.Log("下载速度" + data + "...");
    }

    /// <summary>
    /// DownloadManager sends sizes as text, so "1024" becomes 1024 whatever the user's culture.
    /// Null adds nothing, and text that is not a number throws FormatException.
    /// </summary>
    private static float ToFloat(object? data) => data switch
    {
        null => 0f,
        string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => Convert.ToSingle(data, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Shows why the game's scripts did not start in the progress view's line, grown to hold an error with its
    /// file and line; the bar and the pop-up go, since nothing more will come.
    /// </summary>
    public void ShowFailure(string text)
    {
        m_Progress?.SetActive(false);
        m_Pop?.SceneObject.SetActive(false);
        if (m_TxtDesc is null) return;
        m_TxtDesc.Content = text;
        m_TxtDesc.Color = FailureColor;
        if (m_TxtDesc.SceneObject.GetComponent<RectTransform>() is { } box)
        {
            // The window's width less a margin, whatever the screen.
            box.AnchorMin = new System.Numerics.Vector2(0, 0);
            box.AnchorMax = new System.Numerics.Vector2(1, 0);
            box.SizeDelta = new System.Numerics.Vector2(-80, 360);
            box.AnchoredPosition = new System.Numerics.Vector2(0, 300);
        }
    }

    public static readonly Color FailureColor = new(1f, 0.45f, 0.4f);

    private void SetDesc(string text)
    {
        if (m_TxtDesc is not null) m_TxtDesc.Content = text;
    }

    private void SetPop(string text)
    {
        if (m_PopDesc is not null) m_PopDesc.Content = text;
    }
}
