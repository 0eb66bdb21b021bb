using Framework.Core;

namespace Framework;

/// <summary>The progress view's states, the body of "DownloadState"; the window itself comes with the UI.</summary>
public class DownloadView : View
{
    public const string Name = "DownloadView";

    public enum EStatus
    {
        Unpack = 0,
        Update = 1,
        Download = 2,
    }
}
