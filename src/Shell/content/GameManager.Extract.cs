using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine.Net;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Tasks;

namespace Framework;

public partial class GameManager
{
    /// <summary>Decides whether the packaged content must be copied, then starts the extraction or the update.</summary>
    public IEnumerator CheckExtractResource()
    {
        string dataPath = Util.DataPath;
        string contentPath = Util.ContentPath;
        ContentFiles.RemovePartialFiles(dataPath);
        bool isExtract;
        // Without a local version code there is nothing to compare, so this case goes straight to
        // extraction and skips the request.
        if (!Directory.Exists(dataPath) || !File.Exists(dataPath + GameConst.VersionCode))
        {
            isExtract = true;
            yield return null;
        }
        else
        {
            var webRequest = WebRequest.Get(contentPath + GameConst.VersionCode);
            yield return webRequest;
            // A failed read counts as version 1, so it forces extraction when the local code is 0
            // or lower. Text that was read but is no integer throws instead.
            int packaged = webRequest.Result == WebRequestResult.Success ? ParseVersionCode(webRequest.Text, webRequest.Url) : 1;
            string localFile = dataPath + GameConst.VersionCode;
            int local = ParseVersionCode(File.ReadAllText(localFile), localFile);
            // Packaged 5 against local 4 extracts; 5 against 5, or 4 against 5, does not, so newer
            // local content is kept. A missing files list forces extraction whatever the codes
            // say.
            isExtract = packaged > local || !Directory.Exists(dataPath) || !File.Exists(dataPath + GameConst.VersionBytes);
            yield return null;
        }
        // Debug mode goes to the update even when extraction was called for.
        if (isExtract && !GameConst.DebugMode) StartTask(OnExtractResource());
        else StartTask(OnUpdateResource());
    }

    /// <summary>Wipes the content root and copies every packaged file into it, the files list first.</summary>
    public IEnumerator OnExtractResource()
    {
        SendNotification(NotifyName.DownloadState, DownloadView.EStatus.Unpack);
        string resPath = Util.ContentPath;
        string dataPath = Util.DataPath;
        string infile = resPath + GameConst.VersionBytes;
        string outfile = dataPath + GameConst.VersionBytes;
        string incodefile = resPath + GameConst.VersionCode;
        string outcodefile = dataPath + GameConst.VersionCode;
        Util.DeleteCache(true);
        yield return null;

        Util.Log("当下数据目录：" + dataPath);
        ContentFiles.EmptyContentRoot(dataPath);
        if (File.Exists(outfile)) File.Delete(outfile);
        if (File.Exists(outcodefile)) File.Delete(outcodefile);
        Util.Log("正在解包文件:>" + GameConst.VersionBytes);

        bool fromArchive = PlatformFacts.Platform == PlatformId.Android;
        if (fromArchive)
        {
            var webRequest = WebRequest.Get(infile);
            yield return webRequest;
            ContentFiles.WriteAllBytes(outfile, PackagedBytes(webRequest));
            var codeRequest = WebRequest.Get(incodefile);
            yield return codeRequest;
            ContentFiles.WriteAllBytes(outcodefile, PackagedBytes(codeRequest));
        }
        else
        {
            ContentFiles.Copy(infile, outfile);
            ContentFiles.Copy(incodefile, outcodefile);
        }
        yield return new WaitForEndOfFrame();

        int unpackCurrentCount = 0;
        IReadOnlyList<FilesList.Line> lines = FilesList.ReadPackagedLines(File.ReadAllText(outfile));
        SendNotification(NotifyName.UnpackTotolBytes, GetTotalBytes(dataPath, lines));
        SendNotification(NotifyName.UnpackTotolCount, lines.Count);

        // With a frame budget, files are copied until it is spent and the wait comes then; without, after every file.
        int budgetMs = GameConst.Settings.ExtractFrameBudgetMs;
        long frameStart = Stopwatch.GetTimestamp();
        foreach (FilesList.Line line in lines)
        {
            string name = FilesCheck.ListedName(dataPath, line);
            // A refused entry still counts as unpacked, so the progress reaches its end.
            if (ContentFiles.CheckListedPath(name, GameConst.VersionBytes))
            {
                infile = resPath + name;
                outfile = dataPath + name;
                Util.Log("正在解包文件:>" + name);
                ContentFiles.CreateFolderFor(outfile);
                if (fromArchive)
                {
                    var webRequest = WebRequest.Get(infile);
                    yield return webRequest;
                    ContentFiles.WriteAllBytes(outfile, PackagedBytes(webRequest));
                }
                else
                {
                    ContentFiles.Copy(infile, outfile);
                }
                if (budgetMs <= 0 || Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds >= budgetMs)
                {
                    yield return new WaitForEndOfFrame();
                    frameStart = Stopwatch.GetTimestamp();
                }
            }
            unpackCurrentCount++;
            SendNotification(NotifyName.UnpackUpdate, unpackCurrentCount);
        }

        Util.Log("解包完成!!!");
        yield return new WaitForSeconds(0.1f);
        StartTask(OnUpdateResource());
    }

    /// <summary>
    /// Bytes still to fetch for the listed files: the sizes of those missing or whose digest differs, summed in list
    /// order. Creates the folder of every listed file on the way.
    /// </summary>
    public float GetTotalBytes(string dataPath, string?[] fileDatas) => GetTotalBytes(dataPath, FilesList.Lines(fileDatas));

    /// <inheritdoc cref="GetTotalBytes(string, string?[])"/>
    public float GetTotalBytes(string dataPath, IReadOnlyList<FilesList.Line> lines) => FilesCheck.Run(dataPath, lines).Total;

    /// <summary>A packaged file read through the archive; a failed read ends the extraction instead of writing an empty file.</summary>
    private static byte[] PackagedBytes(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
            throw new IOException($"packaged file {request.Url} could not be read: {request.Error}");
        return request.Bytes;
    }

    /// <summary>
    /// Surrounding white space and a leading sign are accepted, decimals and separators are not:
    /// "12" followed by a line break gives 12, "1.2" throws. The exception ends
    /// CheckExtractResource before it starts either task.
    /// </summary>
    private static int ParseVersionCode(string text, string source)
    {
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code)) return code;
        throw new FormatException($"version code in {source} is not an integer: \"{text.Trim()}\"");
    }
}
