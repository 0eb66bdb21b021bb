/*
 * Sends form posts on a background task and reports each outcome to Lua on the main thread. Post
 * files the callbacks and the request under a new number, then starts the send; OnPostResponse
 * later looks that number up, picks the Lua function by request state and clears both entries. The
 * two dictionaries have no lock, so Post and Abort belong on the main thread, where OnPostResponse
 * is posted.
 */
using System.Globalization;
using System.Net.Http;
using Quenmoor.Engine;
using Quenmoor.Lua;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Framework.Network;

/// <summary>
/// Form posts for the scripts. Each ends with one call of Lua "Network.OnHttpMessage" or "Network.OnHttpError"
/// on the main thread, carrying the script's callbacks.
/// </summary>
public class HttpClient
{
    // Certificate validation stays the platform's default.
    private static readonly System.Net.Http.HttpClient m_Http = new(new SocketsHttpHandler())
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Keyed by the request number as invariant text, "1" for the first post, while m_Requests uses
    /// the number itself.
    /// </summary>
    private readonly Dictionary<string, LuaCallbacks> m_MapCallbacks = new(StringComparer.Ordinal);
    private int m_MapCounter;
    private readonly Dictionary<int, HttpPostRequest> m_Requests = new();

    /// <summary>
    /// Still counts a post while its Lua handler runs, since the callbacks are removed only
    /// afterwards.
    /// </summary>
    internal int PendingCount => m_MapCallbacks.Count;

    public void Post(string url, string data, LuaFunction? onOk, LuaFunction? onNotOk, LuaTable? temp)
    {
        // A bad address or form throws here, before anything is registered, so the caller gets the
        // exception and no callback follows.
        var uri = new Uri(url, UriKind.Absolute);
        List<KeyValuePair<string, string>> fields = ParseForm(data);
        // The time limit travels with the request because the shared client's own timeout is
        // infinite.
        var request = new HttpPostRequest(uri, fields, TimeSpan.FromSeconds(GameConst.Settings.HttpTimeoutSeconds), GameHost.Current.Clock, GameConst.Settings.MaxReplyBytes);
        request.Tag = ++m_MapCounter;
        m_MapCallbacks[request.Tag.ToString(CultureInfo.InvariantCulture)] = new LuaCallbacks(onOk, onNotOk, temp);
        m_Requests[request.Tag] = request;
        // Fetched before the task starts, so the reply goes through the poster of the run that
        // made the post.
        Action<Action> post = MainThread.PosterForThisRun();
        _ = Task.Run(async () =>
        {
            HttpPostResponse? response = await request.SendAsync(m_Http).ConfigureAwait(false);
            post(() => OnPostResponse(request, response));
        });
    }

    /// <summary>Aborts a pending post by its number; false when none is pending under it.</summary>
    internal bool Abort(int tag)
    {
        if (!m_Requests.TryGetValue(tag, out HttpPostRequest? request)) return false;
        // Leaves both entries in place; OnPostResponse clears them and reports the abort to Lua.
        request.Abort();
        return true;
    }

    /// <summary>Splits "a=1&amp;b=2" into fields in order; empty pieces are skipped, parts after a second "=" dropped.</summary>
    internal static List<KeyValuePair<string, string>> ParseForm(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string piece in data.Split('&'))
        {
            if (piece.Length == 0) continue;
            string[] parts = piece.Split('=');
            // "a=1&&b=2=3" gives a=1 and b=2, and "a=" gives an empty value, but a bare "a"
            // throws.
            if (parts.Length < 2) throw new IndexOutOfRangeException($"form field \"{piece}\" has no \"=\"");
            fields.Add(new KeyValuePair<string, string>(parts[0], parts[1]));
        }
        return fields;
    }

    public void OnPostResponse(HttpPostRequest req, HttpPostResponse? resp)
    {
        string key = req.Tag.ToString(CultureInfo.InvariantCulture);
        m_MapCallbacks.TryGetValue(key, out LuaCallbacks callbacks);
        // Removed before the Lua call, so Abort from inside the handler returns false.
        m_Requests.Remove(req.Tag);
        try
        {
            switch (req.State)
            {
                case HttpRequestStates.Finished when resp is not null:
                    // Only success passes temp on. In OnHttpError the first argument is a status
                    // code here, but "error", "abort" or "timeout" below.
                    if (resp.IsSuccess)
                        NetworkLua.Call("OnHttpMessage", resp.DataAsText, callbacks.onOk, callbacks.onNotOk, callbacks.temp);
                    else
                        NetworkLua.Call("OnHttpError", resp.StatusCode, resp.ReasonPhrase, resp.DataAsText, callbacks.onOk, callbacks.onNotOk);
                    break;
                case HttpRequestStates.Error:
                    NetworkLua.Call("OnHttpError", "error", req.Exception, ErrorText(req.Exception), callbacks.onOk, callbacks.onNotOk);
                    break;
                case HttpRequestStates.Aborted:
                    EngineLog.Warning("Request Aborted!");
                    NetworkLua.Call("OnHttpError", "abort", "Request Aborted!", string.Empty, callbacks.onOk, callbacks.onNotOk);
                    break;
                case HttpRequestStates.TimedOut:
                    NetworkLua.Call("OnHttpError", "timeout", "Request Timed Out!", string.Empty, callbacks.onOk, callbacks.onNotOk);
                    break;
            }
        }
        finally
        {
            // In finally, so a throwing handler does not leave its callbacks held.
            m_MapCallbacks.Remove(key);
        }
    }

    private static string ErrorText(Exception? e) => e is null ? "No Exception" : e.Message + "\n" + e.StackTrace;
}
