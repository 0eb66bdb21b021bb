using Framework.Utility;
using Quenmoor.Engine.Net;

namespace Framework;

/// <summary>
/// The update's first requests, the files list and its signature, sent while the window opens instead of after the
/// content check. The update takes them over when it asks for the same platform folder; the observable order of
/// notifications and log lines stays the update's own.
/// </summary>
public static class FilesListPrefetch
{
    private static Prefetched? m_Waiting;

    /// <summary>Sends the requests an update would send now; nothing when updates are off.</summary>
    public static void Start()
    {
        Reset();
        if (!GameConst.UpdateMode) return;
        string platform = Util.WebUrlPlatform;
        string stamp = RequestStamp.Now();
        WebRequest list = GameManager.ListRequest(platform + GameConst.VersionBytes + "?v=" + stamp);
        list.Send();
        string? key = GameConst.Settings.ContentPublicKey;
        WebRequest? signature = key is null ? null : GameManager.SignatureRequest(platform + ContentSignature.FileName + "?v=" + stamp);
        m_Waiting = new Prefetched(platform, key, stamp, list, signature);
    }

    /// <summary>The prefetched requests when they are what an update of <paramref name="platform"/> would send; taken once.</summary>
    internal static bool TryTake(string platform, out string stamp, out WebRequest list, out WebRequest? signature)
    {
        Prefetched? waiting = m_Waiting;
        m_Waiting = null;
        if (waiting is not null && waiting.Platform == platform && waiting.Key == GameConst.Settings.ContentPublicKey)
        {
            (stamp, list, signature) = (waiting.Stamp, waiting.List, waiting.Signature);
            return true;
        }
        waiting?.List.Abort();
        waiting?.Signature?.Abort();
        (stamp, list, signature) = (string.Empty, null!, null);
        return false;
    }

    internal static void Reset()
    {
        m_Waiting?.List.Abort();
        m_Waiting?.Signature?.Abort();
        m_Waiting = null;
    }

    private sealed record Prefetched(string Platform, string? Key, string Stamp, WebRequest List, WebRequest? Signature);
}
