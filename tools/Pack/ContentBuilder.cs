/*
 * Runs a whole content build, from source folders to the finished output tree. Build first checks
 * the inputs (paths, description, dependencies, Lua sources), and only then stores content bundles
 * in parallel, the manifest that needs their hashes, the Lua bundles in parallel, the version
 * code, and last the files list. AddAsset checks each asset and picks its kind on the way into a
 * BundleWriter. The parallel bodies share the hash table, the list of entries and the written and
 * unchanged counters under one lock, while progress numbering has its own. Bad input surfaces as
 * PackException.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;

namespace Quenmoor.Pack;

/// <summary>What one build did.</summary>
public sealed record BuildResult(int Bundles, int LuaBundles, int Files, long Bytes, int Written, int Unchanged, TimeSpan Elapsed);

/// <summary>
/// Turns the game's sources into a packaged content folder: content bundles under "assets_dir/" with the manifest
/// bundle "assets_dir/assets_dir", Lua bundles under "lua/", then "versionCode.bytes" and "version.bytes".
/// </summary>
public sealed class ContentBuilder(PackOptions options)
{
    public const string LuaFolder = ContentLayout.LuaFolder;

    private readonly object _progressLock = new();
    /// <summary>
    /// Steps reported so far; read and changed only under _progressLock. It is not reset by Build,
    /// so a second build on the same instance would go on counting from the first.
    /// </summary>
    private int _done;
    private int _total;

    public BuildResult Build()
    {
        NativeHeap.ReturnLargeBlocks();
        var clock = Stopwatch.StartNew();
        ShellSettings settings = options.Settings ?? ShellSettings.Load(ShellSettings.DefaultPath);
        var tree = new SourceTree(options.Source);
        BuildDescription description = BuildDescription.Load(Path.Combine(tree.Root, BuildDescription.FileName));
        string outputRoot = Path.GetFullPath(options.Output).TrimEnd(Path.DirectorySeparatorChar);
        // Refuses nesting in both directions. The separators added to both sides make the prefix
        // test work on whole folder names: for the game folder /w/game, output /w is refused, but
        // /w/gam is not taken for a parent.
        if (tree.IsInside(outputRoot) || (tree.Root + Path.DirectorySeparatorChar).StartsWith(outputRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackException($"output folder {outputRoot} must lie outside the game folder {tree.Root} and not contain it");

        // Resolved for all bundles up front, because each bundle needs the folders of the others.
        // The description guarantees unique names, so ToDictionary meets no duplicate key.
        var folders = description.Bundles.ToDictionary(b => b.Name, b => tree.Folder(b.Folder, $"bundle \"{b.Name}\""), StringComparer.Ordinal);
        var luaGroups = CollectLua(tree, description);
        try
        {
            // A trial run whose result is dropped: a FormatException about the bundles or their
            // dependencies comes up here, before any output is stored. The real manifest can only
            // be made once the hashes are known.
            BundleManifest.Create(description.Bundles.Select(b => (b.Name, string.Empty, b.Dependencies)));
        }
        catch (FormatException e)
        {
            throw new PackException($"build description {Path.Combine(tree.Root, BuildDescription.FileName)}: {e.Message}", e);
        }

        var output = new OutputFolder(outputRoot);
        // One step per content bundle, one per Lua bundle and one for the manifest; the version
        // files are not reported as steps. Must be set before the first Report.
        _total = description.Bundles.Count + luaGroups.Count + 1;
        options.Progress($"building {description.Bundles.Count} bundles and {luaGroups.Count} Lua bundles from {tree.Root} into {outputRoot}{(options.Debug ? " (debug: plain)" : string.Empty)}");

        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        var listed = new List<FilesList.Entry>();
        int written = 0, unchanged = 0;
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        RunParallel(description.Bundles, parallel, bundle =>
        {
            var writer = new BundleWriter();
            // Bundle folders may be nested. With "assets/ui" and "assets/ui/main" as two bundles,
            // the predicate below answers true for the inner folder while the outer one is walked,
            // marking it as another bundle's.
            var others = folders.Where(f => f.Key != bundle.Name).Select(f => f.Value).ToHashSet(StringComparer.Ordinal);
            string folder = folders[bundle.Name];
            // Each file is checked here, but most contents are read only when Archive runs, so the
            // sources must stay unchanged in between.
            foreach (string file in tree.Files(folder, sub => others.Contains(sub)))
                AddAsset(writer, bundle.Name, folder, file);
            string relative = ContentLayout.AssetsDir + "/" + bundle.Name;
            // The filler of an empty payload is the filler in front of any bundle.
            byte[] filler = options.Debug ? [] : Scrambles.BundleScramble([], settings.BundleEncryptOffest);
            StreamedFile stored = output.PutStreamed(relative, filler.Length, stream =>
            {
                // The filler has to go first: the window starts at filler.Length, so the archive's
                // offsets count from its own first byte. In a debug build the filler is empty and
                // the window starts at 0.
                stream.Write(filler);
                Archive(writer, new ArchiveWindow(stream, filler.Length), $"bundle \"{bundle.Name}\" ({folder})");
            });
            // Guards more than the dictionary: the list and both counters are changed under it
            // too, here and in the Lua loop.
            lock (hashes)
            {
                // The manifest gets PayloadMd5, while the files list gets Md5 and the length of
                // the stored file; the two digests are not interchangeable.
                hashes[bundle.Name] = stored.PayloadMd5;
                listed.Add(new FilesList.Entry(relative, stored.Md5, stored.Length));
                if (stored.Changed) written++;
                else unchanged++;
            }
            Report($"bundle {bundle.Name}: {writer.Count} assets, {FormatSize(stored.Length)}{(stored.Changed ? string.Empty : ", unchanged")}");
        });

        // RunParallel has returned without throwing, so every bundle has its hash. Bundles are
        // taken in the description's order, not the order in which the workers finished.
        BundleManifest manifest = BundleManifest.Create(description.Bundles.Select(b => (b.Name, hashes[b.Name], b.Dependencies)));
        var manifestWriter = new BundleWriter();
        manifestWriter.Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());
        byte[] manifestArchive = manifestWriter.ToArray();
        byte[] manifestStored = options.Debug ? manifestArchive : Scrambles.BundleScramble(manifestArchive, settings.BundleEncryptOffest);
        string manifestPath = ContentLayout.AssetsDir + "/" + ContentLayout.AssetsDir;
        bool manifestChanged = output.Put(manifestPath, manifestStored);
        if (manifestChanged) written++;
        else unchanged++;
        // Size and digest are those of the stored bytes, after scrambling, not of the archive.
        listed.Add(new FilesList.Entry(manifestPath, OutputFolder.Md5(manifestStored), manifestStored.LongLength));
        Report($"manifest {manifestPath}: {description.Bundles.Count} bundles{(manifestChanged ? string.Empty : ", unchanged")}");

        string luaRoot = tree.Folder(description.LuaFolder, "Lua sources");
        // Unlike content bundles, these are built in memory, since the scramble takes the whole
        // archive. They are entered in the files list but not in the manifest.
        RunParallel(luaGroups, parallel, group =>
        {
            var writer = new BundleWriter();
            foreach (var (asset, file) in group.Value) writer.Add(asset, AssetKind.Text, File.ReadAllBytes(Path.Combine(luaRoot, file)));
            byte[] archive = Archive(writer, $"Lua bundle \"{group.Key}\"");
            byte[] stored = options.Debug ? archive : Scrambles.LuaScramble(archive, settings.LuaEncryptOffset);
            string relative = LuaFolder + "/" + group.Key;
            bool changed = output.Put(relative, stored);
            lock (hashes)
            {
                listed.Add(new FilesList.Entry(relative, OutputFolder.Md5(stored), stored.LongLength));
                if (changed) written++;
                else unchanged++;
            }
            Report($"Lua bundle {group.Key}: {writer.Count} files, {FormatSize(stored.LongLength)}{(changed ? string.Empty : ", unchanged")}");
        });

        // A version code given in the options wins over the one in the description.
        int versionCode = options.VersionCode ?? description.VersionCode;
        byte[] code = Encoding.ASCII.GetBytes(versionCode.ToString(CultureInfo.InvariantCulture));
        if (output.Put(ContentLayout.VersionCode, code)) written++;
        else unchanged++;
        listed.Add(new FilesList.Entry(ContentLayout.VersionCode, OutputFolder.Md5(code), code.Length));

        // Comes after everything in the two folders has been put. A build that fails earlier
        // throws before this point and so removes nothing.
        int removed = output.RemoveStale(ContentLayout.AssetsDir) + output.RemoveStale(LuaFolder);
        if (removed > 0) options.Progress($"removed {removed} files no longer built");

        // The list describes every other file; it cannot hold its own digest.
        output.Put(ContentLayout.VersionBytes, FilesList.Write(listed));
        // Covers the listed files only, as do the count and the written and unchanged numbers;
        // version.bytes is in none of them. With 3 bundles and 2 Lua bundles, 7 files are listed:
        // those five, the manifest and the version code.
        long bytes = listed.Sum(e => e.Size);
        options.Progress($"version.bytes: {listed.Count} files, {FormatSize(bytes)}, version code {versionCode}, {written} written, {unchanged} unchanged, {clock.Elapsed.TotalSeconds:0.00} s");
        return new BuildResult(description.Bundles.Count, luaGroups.Count, listed.Count, bytes, written, unchanged, clock.Elapsed);
    }

    /// <summary>
    /// Lua files grouped by bundle: a file dir1/dir2/name.lua goes to bundle "lua_dir1_dir2" (lower case) as
    /// asset "name.lua.bytes"; files at the top go to bundle "lua". Every file is checked to compile.
    /// </summary>
    private SortedDictionary<string, List<(string Asset, string File)>> CollectLua(SourceTree tree, BuildDescription description)
    {
        string luaRoot = tree.Folder(description.LuaFolder, "Lua sources");
        var groups = new SortedDictionary<string, List<(string, string)>>(StringComparer.Ordinal);
        // The suffix test is case-sensitive: "a.LUA" is left out of the bundles and of both
        // checks.
        var luaFiles = tree.Files(luaRoot).Where(f => f.EndsWith(".lua", StringComparison.Ordinal)).ToList();
        LuaChecker.Check(options.Luac, luaRoot, luaFiles);
        EntryCheck.Check(luaRoot, luaFiles);
        foreach (string file in luaFiles)
        {
            int slash = file.LastIndexOf('/');
            // "Logic/UI/Login.lua" has its last slash at 8, giving key "lua_logic_ui" and asset
            // "Login.lua.bytes". Only the key is lowered; the asset keeps its case.
            string key = slash < 0 ? "lua" : ("lua_" + file[..slash].Replace('/', '_')).ToLowerInvariant();
            string asset = file[(slash + 1)..] + ".bytes";
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<(string, string)>();
            // Different folders can fold into one key: "A/B/x.lua" and "a_b/x.lua" both give
            // "lua_a_b" with asset "x.lua.bytes". Merging them is fine as long as the asset names
            // differ.
            if (list.Any(e => e.Item1 == asset))
                throw new PackException($"Lua files {list.First(e => e.Item1 == asset).Item2} and {file} would both be asset \"{asset}\" of Lua bundle \"{key}\"");
            list.Add((asset, file));
        }
        return groups;
    }

    /// <summary>
    /// Checks one file and adds it to be read again when the archive is written. Documents and models are read whole
    /// to be parsed; any other file is only scanned through a bounded buffer, so its size does not weigh on memory.
    /// </summary>
    private static void AddAsset(BundleWriter writer, string bundle, string folder, string file)
    {
        string path = Path.Combine(folder, file);
        var info = new FileInfo(path);
        // Tested on the file's length, before anything is read into memory.
        if (info.Length > BundleFormat.MaxEntryBytes) throw new PackException($"{path} has {info.Length} bytes; a bundle asset may hold at most {BundleFormat.MaxEntryBytes}");
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".json" or ".glb"))
        {
            Span<byte> head = stackalloc byte[8];
            if (ScanForPrivateKey(path, head))
                throw new PackException($"{path} (bundle \"{bundle}\") holds a private key; keep signing keys out of the game's source, it would be published");
            // The length is tested first because a shorter file does not fill head, whose
            // remaining bytes say nothing about it.
            if (ext == ".png" && (info.Length < 8 || head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G'))
                throw new PackException($"{path} (bundle \"{bundle}\"): not a PNG file");
            writer.AddFile(file, ext == ".png" ? AssetKind.Texture : AssetKind.Text, path);
            return;
        }
        byte[] bytes = File.ReadAllBytes(path);
        if (SigningKey.LooksLikePrivateKey(bytes))
            throw new PackException($"{path} (bundle \"{bundle}\") holds a private key; keep signing keys out of the game's source, it would be published");
        AssetKind kind = KindOf(path, bytes);
        try
        {
            switch (kind)
            {
                case AssetKind.Template:
                case AssetKind.Material:
                    AssetDocuments.Check(kind, file, bytes);
                    break;
                case AssetKind.Atlas:
                    // The atlas may name its texture with or without ".png"; either form must
                    // exist in this bundle's own folder, not in a dependency's.
                    string texture = AssetDocuments.AtlasTextureName(file, bytes);
                    if (!File.Exists(Path.Combine(folder, texture)) && !File.Exists(Path.Combine(folder, texture + ".png")))
                        throw new FormatException($"texture \"{texture}\" is not in the bundle's folder");
                    break;
                case AssetKind.Model:
                    // Read only for its checks; the result is dropped and the original bytes are
                    // packed.
                    GlbReader.Read(file, bytes);
                    break;
                case AssetKind.Texture:
                    if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
                        throw new FormatException("not a PNG file");
                    break;
            }
        }
        catch (FormatException e)
        {
            // The checks above know nothing of the bundle, so the path and bundle name are added
            // here.
            throw new PackException($"{path} (bundle \"{bundle}\"): {e.Message}", e);
        }
        writer.Add(file, kind, bytes);
    }

    // With the overlap still inside one pooled array of a power-of-two size.
    private const int ScanBufferBytes = (1 << 18) - 64;

    /// <summary>Whether the file holds a private key's marker, read a chunk at a time; <paramref name="head"/> gets its first bytes.</summary>
    private static bool ScanForPrivateKey(string path, Span<byte> head)
    {
        // The longest piece of a marker that can end a chunk without being the whole marker. For a
        // marker of 5 bytes that is 4.
        int overlap = SigningKey.PrivateKeyMarker.Length - 1;
        // Rent may hand out a longer array, so the code below slices by the constant and never by
        // buffer.Length.
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ScanBufferBytes + overlap);
        try
        {
            // Buffer size 0 turns off the stream's own buffering, which would gain nothing with
            // reads this large.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            int kept = 0;
            bool first = true;
            while (true)
            {
                // Reads behind the kept tail and fills the whole span unless the file ends, so the
                // first round delivers all of head even if single reads come back short.
                int n = stream.ReadAtLeast(buffer.AsSpan(kept, ScanBufferBytes), ScanBufferBytes, throwOnEndOfStream: false);
                if (first)
                {
                    buffer.AsSpan(0, Math.Min(n, head.Length)).CopyTo(head);
                    first = false;
                }
                // End of file. The kept tail needs no further scan, as it was already part of the
                // previous round. An empty file ends here at once with head untouched.
                if (n == 0) return false;
                int filled = kept + n;
                if (SigningKey.LooksLikePrivateKey(buffer.AsSpan(0, filled))) return true;
                // A marker cut by the chunk's end is found whole in the next round.
                kept = Math.Min(overlap, filled);
                // Moves the tail to the front for the next round; CopyTo copes with overlapping
                // ranges.
                buffer.AsSpan(filled - kept, kept).CopyTo(buffer);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>PNG files are textures; JSON files by their top-level key; everything else is a text asset.</summary>
    private static AssetKind KindOf(string path, byte[] bytes)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".png") return AssetKind.Texture;
        if (ext == ".glb") return AssetKind.Model;
        if (ext != ".json") return AssetKind.Text;
        try
        {
            // Parses the whole document only to validate it. The reader below stops after two
            // tokens and would accept {"template": followed by garbage.
            using (JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
            }
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Only the first property decides: {"name": "x", "template": {}} is a text asset, as
            // are an empty object and an array.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName) return AssetKind.Text;
            if (reader.ValueTextEquals("template")) return AssetKind.Template;
            if (reader.ValueTextEquals("material")) return AssetKind.Material;
            if (reader.ValueTextEquals("atlas")) return AssetKind.Atlas;
        }
        catch (JsonException e)
        {
            throw new PackException($"{path} is not valid JSON: {e.Message}", e);
        }
        return AssetKind.Text;
    }

    /// <summary>
    /// Writes straight to the stream and turns a format error into a PackException that says which
    /// bundle failed.
    /// </summary>
    private static void Archive(BundleWriter writer, Stream output, string what)
    {
        try
        {
            writer.WriteTo(output);
        }
        catch (BundleFormatException e)
        {
            throw new PackException($"{what}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The in-memory counterpart, for archives that are scrambled as a whole afterwards.
    /// </summary>
    private static byte[] Archive(BundleWriter writer, string what)
    {
        try
        {
            return writer.ToArray();
        }
        catch (BundleFormatException e)
        {
            throw new PackException($"{what}: {e.Message}", e);
        }
    }

    /// <summary>Parallel work whose first error surfaces as itself, not wrapped; an input error is preferred.</summary>
    private static void RunParallel<T>(IEnumerable<T> items, ParallelOptions parallel, Action<T> body)
    {
        try
        {
            Parallel.ForEach(items, parallel, body);
        }
        catch (AggregateException e)
        {
            var inner = e.Flatten().InnerExceptions;
            // Flatten never leaves nested aggregates, so inner[0] is a real error. Throwing
            // through ExceptionDispatchInfo keeps the stack trace of the worker that failed.
            ExceptionDispatchInfo.Throw(inner.OfType<PackException>().FirstOrDefault() ?? inner[0]);
        }
    }

    private void Report(string line)
    {
        // Counting and printing happen under one lock, so the numbers appear in rising order. The
        // Progress callback runs inside it, on worker threads, and must not wait for another
        // thread that reports.
        lock (_progressLock)
        {
            _done++;
            options.Progress($"[{_done}/{_total}] {line}");
        }
    }

    /// <summary>
    /// 1023 gives "1023 B" and 1536 gives "1.5 KB". Units are chosen before rounding, so 1048575
    /// shows as "1024.0 KB".
    /// </summary>
    public static string FormatSize(long bytes) => bytes switch
    {
        < 1024 => bytes + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };
}
