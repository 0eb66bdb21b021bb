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

namespace Framework;

/// <summary>
/// The start-up window: what is happening (unpacking, checking, downloading), a progress bar with the percentage,
/// and a pop-up that asks to confirm a download or reports a network error. Download threads only queue their
/// notifications; the widgets change on the main thread, once per frame.
/// </summary>
public class DownloadView : View
{
    public enum EStatus
    {
        Unpack = 0,
        Update = 1,
        Download = 2,
    }

    /// <summary>The descriptions of the "DownloadDesc" resource, in Chinese and in English.</summary>
    public sealed class DownloadAndUnpackDesc
    {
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

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public static readonly string Name = "DownloadView";
    public const string DownloadDesc = "DownloadDesc";

    private string _currentShowStr = string.Empty;
    private int _unpackTotolCount;
    private int _unpackCurrentCount;
    private float _totalUnpackBytes;
    private TextAsset? _downloadText;
    private DownloadAndUnpackDesc? _downloadAndUnpackDesc;
    private ConcurrentQueue<object?>? _downloadingNotifyQueue;
    private ConcurrentQueue<object?>? _progressNotifyQueue;
    private float _currentDownloadBytes;
    private float _totalDownloadBytes;
    private SceneObject? _progress;
    private Image? _fill;
    private Text? _txtDesc;
    private Image? _pop;
    private Text? _popDesc;
    private Button? _btnPop;

    protected override void Awake()
    {
        MessageArray =
        [
            NotifyName.DownloadState, NotifyName.UnpackTotolCount, NotifyName.UnpackTotolBytes, NotifyName.UnpackUpdate,
            NotifyName.DownloadTotolBytes, NotifyName.DownloadUpdate, NotifyName.DownloadSpeed, NotifyName.NetWorkError,
        ];
        RemoveMessage(this, MessageArray);
        RegisterMessage(this, MessageArray);
        if (_downloadAndUnpackDesc is not null) return;
        _downloadText = Resources.Load<TextAsset>(DownloadDesc);
        if (_downloadText is not null)
        {
            try
            {
                _downloadAndUnpackDesc = JsonSerializer.Deserialize<DownloadAndUnpackDesc>(_downloadText.Text, s_json);
            }
            catch (JsonException e)
            {
                Util.LogError("DownloadDesc is not valid JSON: {0}", e.Message);
            }
        }
        _downloadingNotifyQueue = new ConcurrentQueue<object?>();
        _progressNotifyQueue = new ConcurrentQueue<object?>();
        Node root = Node;
        _progress = root.Find("progress")?.SceneObject;
        _fill = root.Find("progress/Fill")?.SceneObject.GetComponent<Image>();
        _txtDesc = root.Find("TxtDesc")?.SceneObject.GetComponent<Text>();
        _progress?.SetActive(false);
        _pop = root.Find("pop")?.SceneObject.GetComponent<Image>();
        _popDesc = root.Find("pop/popDesc")?.SceneObject.GetComponent<Text>();
        _btnPop = root.Find("pop/btnPop")?.SceneObject.GetComponent<Button>();
        _btnPop?.OnClick.AddListener(OnPopClick);
        _pop?.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        SpriteAtlasManager.AtlasRequested += SetAtlas;
        // Images of the window asked for their atlases before this view was attached.
        SpriteAtlasManager.RetryWaiting();
    }

    protected override void OnDisable() => SpriteAtlasManager.AtlasRequested -= SetAtlas;

    protected override void Update()
    {
        if (_downloadingNotifyQueue is not null)
        {
            while (_downloadingNotifyQueue.TryDequeue(out object? data)) UpdateDownload(data);
        }
        if (_progressNotifyQueue is not null)
        {
            while (_progressNotifyQueue.TryDequeue(out object? data)) DownloadSpeed(data);
        }
    }

    protected override void OnDestroy()
    {
        if (_downloadText is not null) Resources.Unload(_downloadText);
        _downloadText = null;
        _downloadAndUnpackDesc = null;
        _btnPop?.OnClick.RemoveAllListeners();
    }

    public override void OnMessage(INotification message)
    {
        switch (message?.Name)
        {
            case NotifyName.DownloadState:
                UpdateDescContent(message.Body);
                break;
            case NotifyName.UnpackTotolCount:
                _unpackTotolCount = Util.Int(message.Body!);
                break;
            case NotifyName.UnpackTotolBytes:
                _totalUnpackBytes = Util.Int(message.Body!);
                UnpackTotolBytes();
                break;
            case NotifyName.UnpackUpdate:
                _unpackCurrentCount = Util.Int(message.Body!);
                UnpackUpdate();
                break;
            case NotifyName.DownloadTotolBytes:
                _totalDownloadBytes = Convert.ToSingle(message.Body, CultureInfo.InvariantCulture);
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

    public void AddDownloadEvent(object? data) => _downloadingNotifyQueue?.Enqueue(data);

    public void AddProgressEvent(object? data) => _progressNotifyQueue?.Enqueue(data);

    public void OnPopClick()
    {
        SendNotification(NotifyName.UnpackOrDownload);
        _pop?.SceneObject.SetActive(false);
    }

    /// <summary>The description for a key in the user's language; "" when unknown or not loaded.</summary>
    public string GetDesc(string? key)
    {
        DownloadAndUnpackDesc? d = _downloadAndUnpackDesc;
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
        if (Resources.Load<SpriteAtlas>("Atlas/" + tag) is { } atlas) callback(atlas);
    }

    private void UpdateDescContent(object? body)
    {
        if (_downloadAndUnpackDesc is null) return;
        _progress?.SetActive(true);
        string key;
        switch ((EStatus)Util.Int(body!))
        {
            case EStatus.Unpack:
                key = "und";
                break;
            case EStatus.Download:
                _pop?.SceneObject.SetActive(true);
                key = "dod";
                break;
            default:
                _progress?.SetActive(false);
                key = "upd";
                break;
        }
        _currentShowStr = GetDesc(key);
        SetDesc(_currentShowStr + "...");
    }

    private void UnpackTotolBytes() => SetPop(string.Format(GetDesc("unb"), Util.FormatBytes(Util.Long(_totalUnpackBytes))));

    private void UnpackUpdate()
    {
        float ratio = (float)_unpackCurrentCount / _unpackTotolCount;
        Util.Log("解包进度" + ratio.ToString(CultureInfo.InvariantCulture));
        if (_fill is not null) _fill.FillAmount = ratio;
        // The description is text, not a format: only the suffix is formatted.
        SetDesc(_currentShowStr + string.Format(CultureInfo.InvariantCulture, "... {0}%", (int)MathF.Floor(ratio * 100f)));
    }

    private void DownloadTotolBytes()
    {
        if (_totalDownloadBytes == 0f)
        {
            SendNotification(NotifyName.ResourceInited);
            return;
        }
        SetPop(string.Format(GetDesc("dob"), Util.FormatBytes(Util.Long(_totalDownloadBytes))));
    }

    private void NetWorkError()
    {
        _pop?.SceneObject.SetActive(true);
        SetPop(GetDesc("nee"));
    }

    private void UpdateDownload(object? data)
    {
        _currentDownloadBytes += ToFloat(data);
        float ratio = _currentDownloadBytes / _totalDownloadBytes;
        Util.Log("下载进度" + ratio.ToString(CultureInfo.InvariantCulture));
        if (_fill is not null) _fill.FillAmount = ratio;
        int percent = (int)MathF.Round(ratio * 100f, MidpointRounding.ToEven);
        SetDesc(_currentShowStr + string.Format(CultureInfo.InvariantCulture, "{0} ... {1}%", Util.FormatBytes(Util.Long(_totalDownloadBytes)), percent));
        if (ratio == 1f) SendNotification(NotifyName.ResourceInited);
    }

    private static void DownloadSpeed(object? data)
    {
        if (data is not null) Util.Log("下载速度" + data + "...");
    }

    private static float ToFloat(object? data) => data switch
    {
        null => 0f,
        string s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => Convert.ToSingle(data, CultureInfo.InvariantCulture),
    };

    private void SetDesc(string text)
    {
        if (_txtDesc is not null) _txtDesc.Content = text;
    }

    private void SetPop(string text)
    {
        if (_popDesc is not null) _popDesc.Content = text;
    }
}
