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
        public bool Review { get; set; }
    }

    /// <summary>Fetches the server's files list, asks for confirmation, then downloads what differs one file at a time.</summary>
    public IEnumerator OnUpdateResource()
    {
        if (!GameConst.UpdateMode)
        {
            OnResourceInited();
            yield break;
        }
        SendNotification(NotifyName.DownloadState, DownloadView.EStatus.Update);
        string dataPath = Util.DataPath;
        string webUrlPlatform = Util.WebUrlPlatform;
        string random = RequestStamp.Now();
        string listUrl = webUrlPlatform + GameConst.VersionBytes + "?v=" + random;
        Util.LogWarning("LoadUpdate---->>>" + listUrl);
        // With a content key the list's signature comes with it, asked for at the same moment under the same stamp.
        string? publicKey = GameConst.Settings.ContentPublicKey;
        WebRequest? signatureRequest = publicKey is null ? null : SignatureRequest(webUrlPlatform + ContentSignature.FileName + "?v=" + random);
        var webRequest = WebRequest.Get(listUrl);
        webRequest.MaxBytes = GameConst.Settings.MaxFilesListBytes;
        webRequest.StallTimeoutSeconds = GameConst.Settings.StallTimeoutSeconds;
        yield return webRequest;

        if (webRequest.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            signatureRequest?.Abort();
            Util.Log("error:" + webRequest.Error);
            OnUpdateFailed(string.Empty);
            FailStartUp($"the files list {listUrl} could not be fetched: {webRequest.Error}");
            yield break;
        }
        if (publicKey is not null && signatureRequest is not null)
        {
            // The list decides which code runs: it is trusted, and written, only with its signature verified.
            yield return signatureRequest;
            if (ListTrust.Refusal(publicKey, webRequest.Bytes, signatureRequest, DateTimeOffset.UtcNow) is { } refusal)
            {
                Util.Log("error:" + refusal);
                OnUpdateFailed(string.Empty);
                FailStartUp($"the files list {listUrl} is not trusted: {refusal}");
                yield break;
            }
        }
        if (!Directory.Exists(dataPath)) Directory.CreateDirectory(dataPath);
        ContentFiles.WriteAllBytes(dataPath + GameConst.VersionBytes, webRequest.Bytes);

        IReadOnlyList<FilesList.Line> lines = FilesList.ReadServerLines(webRequest.Text);
        FilesCheck check = FilesCheck.Run(dataPath, lines);
        float total = check.Total;
        if (total > 0) SendNotification(NotifyName.DownloadState, DownloadView.EStatus.Download);
        SendNotification(NotifyName.DownloadTotolBytes, total);

        IsUnpackOrDownload = false;
        while (!IsUnpackOrDownload) yield return new WaitForEndOfFrame();

        for (int i = 0; i < lines.Count; i++)
        {
            // Same decision as the total: refused and current lines are passed over.
            if (check.Files[i] is not { } file) continue;
            string fileSize = lines[i].SizeText;
            string name = FilesCheck.ListedName(dataPath, lines[i]);
            ContentFiles.CreateFolderFor(file);
            string url = webUrlPlatform + name + "?v=" + random;
            if (File.Exists(file))
            {
                if (check.Current[i]) continue;
                File.Delete(file);
            }
            Util.Log("Downloading>>" + url);
            DownloadManager.ExpectDigest(file, lines[i].Md5);
            BeginDownload(url, file, fileSize);
            while (!IsDownOk) yield return new WaitForEndOfFrame();
        }
        yield return new WaitForEndOfFrame();
        Util.Log("更新完成!!");
    }

    private static WebRequest SignatureRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.MaxBytes = ContentSignature.MaxBytes;
        request.StallTimeoutSeconds = GameConst.Settings.StallTimeoutSeconds;
        request.Send();
        return request;
    }

    public void BeginDownload(string url, string file, string fileSize)
    {
        IsDownOk = false;
        SendNotification(NotifyName.DownloadFile, new[] { url, file, fileSize });
    }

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
        var review = JsonSerializer.Deserialize<AppStoreReview>(webRequest.Text)
            ?? throw new JsonException("store-review answer is null, not an object: " + url);
        GameConst.AppStoreReview = review.Review;
        Util.Log("---- GameConst.AppStoreReview -- :" + (GameConst.AppStoreReview ? "True" : "False"));
        if (GameConst.AppStoreReview) SendNotification(NotifyName.ResourceInited);
        else StartTask(CheckExtractResource());
    }
}
