using System.Collections;
using System.Text.Json;
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine.Net;
using Quenmoor.Engine.Tasks;

namespace Framework;

public partial class GameManager
{
    /// <summary>The store-review document: whether the game runs from the packaged content only.</summary>
    public sealed class AppStoreReview
    {
        /// <summary>
        /// System.Text.Json matches names by case unless told otherwise, so the key has to be
        /// "Review". If it is absent the value stays false and the content check runs.
        /// </summary>
        public bool Review { get; set; }
    }

    /// <summary>Fetches the server's files list, asks for confirmation, then downloads what differs one file at a time.</summary>
    public IEnumerator OnUpdateResource()
    {
        m_DownloadFailure = null;
        if (!GameConst.UpdateMode)
        {
            OnResourceInited();
            yield break;
        }
        SendNotification(NotifyName.DownloadState, DownloadView.EStatus.Update);
        string dataPath = Util.DataPath;
        string webUrlPlatform = Util.WebUrlPlatform;
        string? publicKey = GameConst.Settings.ContentPublicKey;
        // The requests may already be on their way, sent while the window opened, under the stamp they carry.
        if (!FilesListPrefetch.TryTake(webUrlPlatform, out string random, out WebRequest webRequest, out WebRequest? signatureRequest))
        {
            random = RequestStamp.Now();
            // With a content key the list's signature comes with it, asked for at the same moment under the same stamp.
            signatureRequest = publicKey is null ? null : SignatureRequest(webUrlPlatform + ContentSignature.FileName + "?v=" + random);
            webRequest = ListRequest(webUrlPlatform + GameConst.VersionBytes + "?v=" + random);
        }
        string listUrl = webRequest.Url;
        Util.LogWarning("LoadUpdate---->>>" + listUrl);
        yield return webRequest;

        if (webRequest.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            signatureRequest?.Abort();
            Util.Log("error:" + webRequest.Error);
            UpdateFailed(string.Empty, $"the files list {listUrl} could not be fetched: {webRequest.Error}");
            yield break;
        }
        if (publicKey is not null && signatureRequest is not null)
        {
            // The list decides which code runs: it is trusted, and written, only with its signature verified.
            yield return signatureRequest;
            if (ListTrust.Refusal(publicKey, webRequest.Bytes, signatureRequest, DateTimeOffset.UtcNow) is { } refusal)
            {
                Util.Log("error:" + refusal);
                UpdateFailed(string.Empty, $"the files list {listUrl} is not trusted: {refusal}");
                yield break;
            }
        }

        // Read before anything is written: a page that is no files list must not replace the local one.
        IReadOnlyList<FilesList.Line> lines;
        FilesCheck check;
        try
        {
            lines = FilesList.ReadServerLines(webRequest.Bytes);
            check = FilesCheck.Run(dataPath, lines);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Util.Log("error:" + e.Message);
            UpdateFailed(string.Empty, $"the files list {listUrl} is malformed: {e.Message}");
            yield break;
        }
        if (!Directory.Exists(dataPath)) Directory.CreateDirectory(dataPath);
        ContentFiles.WriteAllBytes(dataPath + GameConst.VersionBytes, webRequest.Bytes);
        float total = check.Total;
        if (total > 0) SendNotification(NotifyName.DownloadState, DownloadView.EStatus.Download);
        SendNotification(NotifyName.DownloadTotolBytes, total);

        IsUnpackOrDownload = false;
        while (!IsUnpackOrDownload) yield return new WaitForEndOfFrame();

        if (GameConst.Settings.ParallelDownloads > 1)
        {
            IEnumerator parallel = DownloadInParallel(lines, check, dataPath, webUrlPlatform, random);
            while (parallel.MoveNext()) yield return parallel.Current;
            if (m_DownloadFailure is not null) yield break;
            yield return new WaitForEndOfFrame();
            Util.Log("更新完成!!");
            yield break;
        }

        for (int i = 0; i < lines.Count; i++)
        {
            // Same decision as the total: refused and current lines are passed over.
            if (check.FileOf(i) is not { } file) continue;
            FilesList.Line line = lines[i];
            string name = FilesCheck.ListedName(dataPath, line);
            ContentFiles.CreateFolderFor(file);
            string url = webUrlPlatform + name + "?v=" + random;
            // An installed file that differs stays until its replacement has arrived whole and verified: the download
            // moves it into place then, and a refused one leaves the installed file as it was.
            if (File.Exists(file) && check.Current[i]) continue;
            Util.Log("Downloading>>" + url);
            DownloadManager.ExpectDigest(file, line.Md5);
            BeginDownload(url, file, line.SizeText);
            while (!IsDownOk) yield return new WaitForEndOfFrame();
            if (m_DownloadFailure is { } failure)
            {
                UpdateFailed(name, $"the update stopped, {name} was not downloaded: {failure}");
                yield break;
            }
        }
        yield return new WaitForEndOfFrame();
        Util.Log("更新完成!!");
    }

    /// <summary>
    /// The same downloads, all asked for at once in list order: the download manager keeps up to ParallelDownloads
    /// in flight, starting the next as soon as one ends rather than a frame later, and reports their completions in
    /// list order. The first failure ends the update once everything asked for has finished.
    /// </summary>
    private IEnumerator DownloadInParallel(IReadOnlyList<FilesList.Line> lines, FilesCheck check, string dataPath, string webUrlPlatform, string random)
    {
        int started = 0;
        int done = Volatile.Read(ref m_DownloadsDone);
        var names = new List<(string Url, string Name)>();
        for (int i = 0; i < lines.Count; i++)
        {
            if (check.FileOf(i) is not { } file) continue;
            FilesList.Line line = lines[i];
            string name = FilesCheck.ListedName(dataPath, line);
            ContentFiles.CreateFolderFor(file);
            if (File.Exists(file) && check.Current[i]) continue;
            string url = webUrlPlatform + name + "?v=" + random;
            Util.Log("Downloading>>" + url);
            DownloadManager.ExpectDigest(file, line.Md5);
            BeginDownload(url, file, line.SizeText);
            names.Add((url, name));
            started++;
        }
        while (Volatile.Read(ref m_DownloadsDone) - done < started) yield return new WaitForEndOfFrame();
        if (m_DownloadFailure is { } failure)
        {
            string failedName = names.Find(n => failure.StartsWith(n.Url + ": ", StringComparison.Ordinal)).Name ?? string.Empty;
            UpdateFailed(failedName, $"the update stopped, {failedName} was not downloaded: {failure}");
        }
    }

    /// <summary>
    /// The update's one way to fail: the warning naming the file (empty for the list itself), the start-up failure, the
    /// error pop-up, and the update again once the user presses its button. The game does not start meanwhile.
    /// </summary>
    private void UpdateFailed(string file, string what)
    {
        OnUpdateFailed(file);
        FailStartUp(what);
        SendNotification(NotifyName.NetWorkError);
        StartTask(RetryOnConfirm(OnUpdateResource()));
    }

    internal static WebRequest ListRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxBytes = GameConst.Settings.MaxFilesListBytes;
        request.StallTimeoutSeconds = GameConst.Settings.StallTimeoutSeconds;
        return request;
    }

    internal static WebRequest SignatureRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxBytes = ContentSignature.MaxBytes;
        request.StallTimeoutSeconds = GameConst.Settings.StallTimeoutSeconds;
        request.Send();
        return request;
    }

    /// <summary>
    /// The flag is cleared before the notification because handlers run inside SendNotification;
    /// clearing it afterwards could wipe out a finished download and leave the update waiting.
    /// Receivers read the array by position: address, target file, size.
    /// </summary>
    public void BeginDownload(string url, string file, string fileSize)
    {
        IsDownOk = false;
        SendNotification(NotifyName.DownloadFile, new[] { url, file, fileSize });
    }

    /// <summary>
    /// Logs and nothing more; stopping the update is up to the caller. An empty name stands for a
    /// failure of the list itself.
    /// </summary>
    public void OnUpdateFailed(string file) => Util.LogWarning("更新失败!>" + file);

    /// <summary>Reads the review flag from the server; in review mode the game starts from the packaged content.</summary>
    public IEnumerator CheckAppStoreReview()
    {
        string url = Util.WebUrlPlatform + GameConst.VersionBytes + "?v=" + RequestStamp.Now();
        var webRequest = WebRequest.Get(url);
        yield return webRequest;
        if (webRequest.Result != WebRequestResult.Success)
        {
            SendNotification(NotifyName.NetWorkError);
            yield break;
        }
        Util.Log("---- webRequest.downloadHandler.text -- :" + webRequest.Text);
        // The JSON text null deserialises to a null reference, which is rejected here rather than
        // read as false.
        var review = JsonSerializer.Deserialize<AppStoreReview>(webRequest.Text)
            ?? throw new JsonException("store-review answer is null, not an object: " + url);
        GameConst.AppStoreReview = review.Review;
        Util.Log("---- GameConst.AppStoreReview -- :" + (GameConst.AppStoreReview ? "True" : "False"));
        // OnMessage answers ResourceInited by initialising resources, so extraction and update are
        // both passed over.
        if (GameConst.AppStoreReview) SendNotification(NotifyName.ResourceInited);
        else StartTask(CheckExtractResource());
    }
}
