/*
 * Holds the keys that senders and receivers of notifications share; Controller matches them
 * exactly, case included, so a spelling such as "Totol" is part of the key.
 */
namespace Framework.Core;

public static class NotifyName
{
    public const string StartUp = "StartUp";
    public const string DispatchMessage = "DispatchMessage";
    public const string DownloadState = "DownloadState";
    public const string UnpackTotolCount = "UnpackTotolCount";
    public const string UnpackTotolBytes = "UnpackTotolBytes";
    public const string UnpackUpdate = "UnpackUpdate";
    public const string DownloadTotolBytes = "DownloadTotolBytes";
    public const string DownloadFile = "DownloadFile";
    /// <summary>
    /// Ends the wait for one download, successful or failed: on it GameManager raises its
    /// completion count and sets IsDownOk.
    /// </summary>
    public const string DownloadUpdate = "DownloadUpdate";
    public const string DownloadSpeed = "DownloadSpeed";
    public const string UnpackOrDownload = "UnpackOrDownload";
    public const string ResourceInited = "ResourceInited";
    public const string NetWorkError = "NetWorkError";

    /// <summary>A download ended without its file in place; body {url, file, what went wrong}. Sent before its "DownloadUpdate".</summary>
    public const string DownloadFailed = "DownloadFailed";
}
