/*
 * Turns load calls into opened bundles and delivered assets. LoadAsset resolves the name and
 * queues a request; the first request for a bundle starts OnLoadAsset, which has
 * OnLoadAssetBundleOffset open the bundle and its dependencies, loads the assets and passes them
 * to Deliver. Initialize must have loaded the manifest before short names or dependencies can be
 * resolved. An entry in m_LoadRequests marks a bundle whose task is running, and one in m_CurrLoad
 * a bundle whose opening has been started. UnloadAssetBundle gives one use back and closes the
 * bundle when none is left.
 */
using System.Collections;
using Framework.Utility;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Scene;
using Quenmoor.Lua;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;
using LogLevel = Quenmoor.Engine.Diagnostics.LogLevel;

namespace Framework;

/// <summary>
/// Loads assets out of the content bundles under the content root: short names through the manifest, dependencies
/// opened first, queued requests served by one task per bundle, uses counted per bundle. Main thread only.
/// </summary>
public class ResourceManager : ScriptComponent
{
    /// <summary>
    /// Bundle names from the manifest, searched by GetRealAssetPath; empty until Initialize has
    /// finished.
    /// </summary>
    private string[] m_AllManifest = [];
    private BundleManifest? m_AssetBundleManifest;
    /// <summary>
    /// Dependencies recorded at the first opening of a bundle. Enter does not walk a recorded
    /// bundle again, and UnloadAssetBundle removes the record.
    /// </summary>
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// The key stays from the first request until OnLoadAsset ends, and also keeps the bundle from
    /// being unloaded meanwhile.
    /// </summary>
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    /// <summary>
    /// Openings started, kept after they finish and removed on unload; an entry keeps a second task
    /// from opening the same bundle.
    /// </summary>
    private readonly Dictionary<string, BundleOpenOperation> m_CurrLoad = new(StringComparer.Ordinal);

    public string BaseDownloadingURL { get; set; } = string.Empty;

    /// <summary>
    /// The manifest list is still empty here, so manifestName must be GameConst.AssetsDir or a path
    /// with a slash; any other name makes LoadAsset throw.
    /// </summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        BaseDownloadingURL = Util.RelativePath + GameConst.AssetsDir + "/";
        LoadAsset<BundleManifest>(manifestName, [BundleManifest.AssetName], objects =>
        {
            if (objects.Length > 0)
            {
                m_AssetBundleManifest = objects[0] as BundleManifest;
                // Without a manifest initOK is not called, so whatever waits for it does not
                // start.
                if (m_AssetBundleManifest is null)
                {
                    Util.LogError("bundle \"{0}\" holds no bundle manifest; content cannot start", manifestName);
                    return;
                }
                m_AllManifest = m_AssetBundleManifest.GetAllAssetBundles();
            }
            initOK?.Invoke();
        }, null);
    }

    public void LoadPrefab(string abName, string assetName, Action<object?[]>? func) =>
        LoadAsset<object>(abName, [assetName], func, null);

    public void LoadPrefab(string abName, string[] assetNames, Action<object?[]>? func) =>
        LoadAsset<object>(abName, assetNames, func, null);

    public void LoadPrefab(string abName, string assetName, LuaFunction? func) =>
        LoadAsset<object>(abName, [assetName], null, func);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func) =>
        LoadAsset<object>(abName, assetNames, null, func);

    /// <summary>
    /// Throws at once when the name cannot be resolved; later failures are only logged. A
    /// LuaFunction passed in belongs to the request and is disposed after its call.
    /// </summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<object?[]>? action, LuaFunction? func) where T : class
    {
        string name = GetRealAssetPath(abName) ?? throw new ArgumentException("no content bundle is named \"" + abName + "\"", nameof(abName));
        var request = new LoadAssetRequest
        {
            assetType = typeof(T),
            assetNames = assetNames,
            luaFunc = func,
            sharpFunc = action,
        };
        // A task already serves this bundle, and it reads this same list until it reaches the end,
        // so joining is enough.
        if (m_LoadRequests.TryGetValue(name, out List<LoadAssetRequest>? queued))
        {
            queued.Add(request);
            return;
        }
        // The entry must exist before the task looks for its requests. Each request loads with its
        // own type; the one passed here only tells Enter whether this is the manifest bundle.
        m_LoadRequests[name] = new List<LoadAssetRequest> { request };
        StartTask(OnLoadAsset(name, typeof(T)));
    }

    /// <summary>
    /// Maps a name to a bundle path, or logs and gives null. A safe path with a slash is only
    /// lowercased, not looked up, so it may name a bundle that does not exist. A short name matches
    /// the last path segment: "Main" finds "ui/main", and the first match in manifest order wins.
    /// </summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == GameConst.AssetsDir) return abName;
        string lower = abName.ToLowerInvariant();
        if (lower.Contains('/') && ContentPath.IsSafeRelative(lower)) return lower;
        foreach (string full in m_AllManifest)
        {
            int slash = full.LastIndexOf('/');
            string tail = slash < 0 ? full : full[(slash + 1)..];
            if (tail == lower) return full;
        }
        Util.LogError("GetRealAssetPath Error:>>" + lower);
        return null;
    }

    /// <summary>
    /// Gives the bundle only when its recorded dependencies are open as well; an open bundle with a
    /// missing dependency counts as not loaded.
    /// </summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out AssetBundleInfo? info)) return null;
        if (!m_Dependencies.TryGetValue(abName, out string[]? dependencies)) return info;
        foreach (string dependency in dependencies)
        {
            if (!m_LoadedAssetBundles.ContainsKey(dependency)) return null;
        }
        return info;
    }

    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
        string name = GetRealAssetPath(abName) ?? throw new ArgumentException("no content bundle is named \"" + abName + "\"", nameof(abName));
        // The bundle goes before its dependencies, because GetLoadedAssetBundle would no longer
        // find it once one of them had been closed.
        UnloadAssetBundleInternal(name, isThorough);
        if (!m_Dependencies.TryGetValue(name, out string[]? dependencies)) return;
        foreach (string dependency in dependencies) UnloadAssetBundleInternal(dependency, isThorough);
        // With the record gone, the next opening reads and walks the dependencies again.
        m_Dependencies.Remove(name);
    }

    private void UnloadAssetBundleInternal(string name, bool isThorough)
    {
        AssetBundleInfo? info = GetLoadedAssetBundle(name);
        if (info is null) return;
        // With two uses the count drops to 1 and the bundle stays open; with one it drops to 0 and
        // goes on to the next check.
        if (--info.ReferencedCount > 0) return;
        // The running task still reads from this bundle, for instance when a callback unloads the
        // bundle it was just served from. The use has been given back all the same.
        if (m_LoadRequests.ContainsKey(name)) return;
        info.mAssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(name);
        // A leftover entry would make the next opening believe the bundle was already being
        // opened, and skip it.
        m_CurrLoad.Remove(name);
        Util.Log(name + " has been unloaded successfully");
    }

    /// <summary>
    /// One task per bundle name: opens the bundle if needed, then serves the queued requests in
    /// order.
    /// </summary>
    private IEnumerator OnLoadAsset(string abName, Type assetType)
    {
        try
        {
            AssetBundleInfo? info = GetLoadedAssetBundle(abName);
            if (info is null)
            {
                yield return StartTask(OnLoadAssetBundleOffset(abName, assetType));
                // Looked up again because the opening task returns no result; null means that this
                // bundle or a dependency did not open, and the queued requests end with the log
                // line below.
                info = GetLoadedAssetBundle(abName);
                if (info is null)
                {
                    EngineLog.Error("OnLoadAsset--->>>" + abName);
                    yield break;
                }
            }
            // This is the list LoadAsset appends to, hence the loop by index with Count read
            // afresh; a foreach would throw when a request joins.
            if (!m_LoadRequests.TryGetValue(abName, out List<LoadAssetRequest>? requests)) yield break;
            // Requests that join while earlier ones wait for their assets are served in the same pass.
            for (int i = 0; i < requests.Count; i++)
            {
                LoadAssetRequest request = requests[i];
                var results = new List<object?>(request.assetNames.Length);
                foreach (string assetName in request.assetNames)
                {
                    AssetLoadOperation load = info.mAssetBundle.LoadAssetAsync(assetName, request.assetType);
                    yield return load;
                    // One result per requested name, in the same order, so callers can match them
                    // by index.
                    results.Add(load.Asset);
                }
                Deliver(abName, request, results);
                // One use per request, not per asset: a call for three assets adds 1 and is
                // balanced by one UnloadAssetBundle.
                info.ReferencedCount++;
            }
        }
        finally
        {
            // Also runs on the early exits, so that the next LoadAsset starts a new task instead
            // of joining a list nobody reads.
            m_LoadRequests.Remove(abName);
        }
    }

    /// <summary>A failing callback is logged and does not keep the other requests of the bundle from being served.</summary>
    private static void Deliver(string abName, LoadAssetRequest request, List<object?> results)
    {
        if (request.sharpFunc is { } action)
        {
            // Cleared before the call, so the callback cannot run twice for one request.
            request.sharpFunc = null;
            try
            {
                action(results.ToArray());
            }
            catch (LuaScriptException e)
            {
                // One entry: the script's error with its Lua traceback; the managed frames below it say nothing to its author.
                EngineLog.Error($"callback for bundle \"{abName}\" failed: {e.Message}");
            }
            catch (Exception e)
            {
                EngineLog.Write(LogLevel.Error, $"callback for bundle \"{abName}\" failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);
            }
        }
        if (request.luaFunc is { } func)
        {
            request.luaFunc = null;
            try
            {
                func.Call(results.ToArray());
            }
            catch (Exception e)
            {
                EngineLog.Error($"Lua callback for bundle \"{abName}\" failed: {e.Message}");
            }
            finally
            {
                // Releases the Lua function even when the call failed; whoever passed it must not
                // use it afterwards.
                func.Dispose();
            }
        }
    }

    /// <summary>Deeper dependency chains than this are a broken manifest, not a game.</summary>
    public const int MaxDependencyDepth = 256;

    /// <summary>
    /// Opens a bundle after the bundles it depends on, depth first. The chain is walked with a stack of its own: a
    /// manifest may describe a chain of any length, and a nested task per level would grow with it.
    /// </summary>
    private IEnumerator OnLoadAssetBundleOffset(string abName, Type assetType)
    {
        // The last entry is the bundle being worked on, the ones before it wait for it. If A needs
        // B and C, and B needs C, the chain grows to A, B, C and the bundles open in the order C,
        // B, A.
        var chain = new List<Opening> { Enter(abName, assetType) };
        while (chain.Count > 0)
        {
            Opening top = chain[^1];
            if (top.Next < top.Dependencies.Length)
            {
                // Next moves on before the dependency is entered, so the walk resumes at the
                // following one when the chain returns here.
                string dependency = top.Dependencies[top.Next++];
                // An open dependency gains a use; one with requests of its own is left to its own
                // task.
                if (m_LoadedAssetBundles.TryGetValue(dependency, out AssetBundleInfo? open)) open.ReferencedCount++;
                else if (!m_LoadRequests.ContainsKey(dependency))
                {
                    // If B needs C and C needs B, the chain reaches B again while B still waits;
                    // without this check the walk could not finish in order.
                    if (chain.Exists(o => o.Name == dependency))
                    {
                        EngineLog.Error($"content bundle \"{abName}\" is not opened: its dependencies form a cycle ({string.Join(" -> ", chain.Select(o => o.Name))} -> {dependency})");
                        yield break;
                    }
                    // The requested bundle counts too, so 256 bundles may be in the chain and the
                    // 257th is refused.
                    if (chain.Count >= MaxDependencyDepth)
                    {
                        EngineLog.Error($"content bundle \"{abName}\" is not opened: its dependency chain is deeper than {MaxDependencyDepth} bundles (at \"{dependency}\")");
                        yield break;
                    }
                    chain.Add(Enter(dependency, assetType));
                }
                continue;
            }
            chain.RemoveAt(chain.Count - 1);

            string name = top.Name;
            // Someone else started this opening and stores the bundle. The entry is read again on
            // each pass because an unload may remove it during the wait.
            if (m_CurrLoad.TryGetValue(name, out BundleOpenOperation? other))
            {
                while (m_CurrLoad.TryGetValue(name, out other) && !other.IsDone) yield return null;
                continue;
            }
            string path = Util.DataPath + GameConst.AssetsDir + "/" + name;
            long offset = GameConst.DebugMode ? 0 : GameConst.BundleEncryptOffest;
            string? note = offset > 0
                ? $" (read from byte {offset}, the BundleEncryptOffest of {ShellSettings.FileName}; content built with another offset fails like this)"
                : null;
            BundleOpenOperation opening = ContentBundle.LoadFromFileAsync(path, offset, name, note);
            // Stored before the yield, so that other tasks running meanwhile see the opening and
            // wait.
            m_CurrLoad[name] = opening;
            yield return opening;
            // Keeps an existing AssetBundleInfo, and with it the uses already counted, from being
            // replaced.
            if (m_LoadedAssetBundles.ContainsKey(name)) continue;
            // A failed opening stores nothing; GetLoadedAssetBundle then gives null for it and for
            // the bundles recorded as needing it.
            if (opening.Bundle is { } bundle) m_LoadedAssetBundles[name] = new AssetBundleInfo(bundle);
        }
    }

    /// <summary>
    /// The dependency step of one opening: the first opening of a bundle with dependencies records them and walks
    /// them; any later one walks none.
    /// </summary>
    private Opening Enter(string abName, Type assetType)
    {
        var opening = new Opening(abName);
        // The manifest bundle is opened without dependencies, as is any bundle asked for before
        // the manifest is there.
        if (assetType == typeof(BundleManifest) || m_AssetBundleManifest is null) return opening;
        string[] dependencies = m_AssetBundleManifest.GetAllDependencies(abName);
        if (dependencies.Length == 0 || m_Dependencies.ContainsKey(abName)) return opening;
        m_Dependencies[abName] = dependencies;
        opening.Dependencies = dependencies;
        return opening;
    }

    private sealed class Opening(string name)
    {
        public string Name { get; } = name;

        public string[] Dependencies { get; set; } = [];

        /// <summary>
        /// Index of the next dependency to handle; once it equals the array's length the bundle
        /// itself can be opened.
        /// </summary>
        public int Next { get; set; }
    }
}
