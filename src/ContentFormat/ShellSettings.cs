using System.Text.Json;

namespace Quenmoor.ContentFormat;

/// <summary>
/// The settings file beside the app. It is the one source of the content server address, the DES
/// initialisation vector and the two scramble offsets, shared by the shell and the content pipeline, the network
/// limits and the content signing key (optional fields: older files load with the defaults).
/// </summary>
public sealed record ShellSettings(string WebUrl, byte[] DesIv, int LuaEncryptOffset, int BundleEncryptOffest)
{
    public const string FileName = "quenmoor.settings.json";

    public const int DefaultHttpTimeoutSeconds = 30;
    public const int MaxHttpTimeoutSeconds = 3600;
    public const int DefaultMaxFrameBytes = 16 * 1024 * 1024;
    public const int DefaultStallTimeoutSeconds = 30;
    public const int DefaultMaxFilesListBytes = 64 * 1024 * 1024;
    public const int DefaultMaxReplyBytes = 16 * 1024 * 1024;
    public const int DefaultMaxSendQueueBytes = 16 * 1024 * 1024;
    public const int DefaultLuaMemoryLimitMB = 512;
    public const int MaxLuaMemoryLimitMB = 1024 * 1024;
    public const string DefaultAdServiceUrl = "http://127.0.0.1:7300/";
    public const int DefaultAdTimeoutSeconds = 10;
    public const int MaxExtractFrameBudgetMs = 1000;
    public const int MaxParallelDownloads = 32;

    /// <summary>Seconds before a form post gives up as timed out (connection included).</summary>
    public int HttpTimeoutSeconds { get; init; } = DefaultHttpTimeoutSeconds;

    /// <summary>Largest payload length a game-server frame may announce; a larger one ends the connection.</summary>
    public int MaxFrameBytes { get; init; } = DefaultMaxFrameBytes;

    /// <summary>Seconds of silence from the content server after which the files list or a download fails.</summary>
    public int StallTimeoutSeconds { get; init; } = DefaultStallTimeoutSeconds;

    /// <summary>Largest files list, in decoded bytes, the update step reads.</summary>
    public int MaxFilesListBytes { get; init; } = DefaultMaxFilesListBytes;

    /// <summary>Largest form-post reply, in bytes.</summary>
    public int MaxReplyBytes { get; init; } = DefaultMaxReplyBytes;

    /// <summary>Most bytes waiting to go out on the game connection; more ends the connection.</summary>
    public int MaxSendQueueBytes { get; init; } = DefaultMaxSendQueueBytes;

    /// <summary>
    /// Most memory the game's Lua state may hold, in MiB (0: no limit). A script that needs more gets Lua's "not enough
    /// memory" error and the game goes on.
    /// </summary>
    public int LuaMemoryLimitMB { get; init; } = DefaultLuaMemoryLimitMB;

    /// <summary>
    /// The public key that signs published content (one line of Base64); when set, a files list is trusted only with a
    /// valid signature. Null: lists are taken as the server sends them.
    /// </summary>
    public string? ContentPublicKey { get; init; }

    /// <summary>Base URL of the ad service that the desktop ad SDK loads its ads from.</summary>
    public string AdServiceUrl { get; init; } = DefaultAdServiceUrl;

    /// <summary>Seconds before an ad load, video download or reward verification gives up.</summary>
    public int AdTimeoutSeconds { get; init; } = DefaultAdTimeoutSeconds;

    /// <summary>
    /// Milliseconds of each frame the first-start extraction may spend copying files before it waits for the next
    /// frame; 0 copies one file a frame.
    /// </summary>
    public int ExtractFrameBudgetMs { get; init; }

    /// <summary>Files an update downloads at once; 1 downloads them one after another.</summary>
    public int ParallelDownloads { get; init; } = 1;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks a settings file; every problem names the file and the field.</summary>
    public static ShellSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"settings file {path} cannot be read: {e.Message}", e);
        }

        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"settings file {path} is not valid JSON: {e.Message}", e);
        }

        string webUrl = ReadString(root, path, "WebUrl");
        CheckWebUrl(webUrl, "settings file " + path);

        string ivText = ReadString(root, path, "DesIv");
        byte[] iv;
        try
        {
            iv = Convert.FromHexString(ivText);
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"settings file {path}: DesIv must be 16 hexadecimal digits, got \"{ivText}\"");
        }
        if (iv.Length != 8)
            throw new InvalidDataException($"settings file {path}: DesIv must be 16 hexadecimal digits, got \"{ivText}\"");

        int luaOffset = ReadOffset(root, path, "LuaEncryptOffset");
        int bundleOffset = ReadOffset(root, path, "BundleEncryptOffest");
        int httpTimeout = ReadOptionalInt(root, path, "HttpTimeoutSeconds", DefaultHttpTimeoutSeconds, 1, MaxHttpTimeoutSeconds);
        int maxFrame = ReadOptionalInt(root, path, "MaxFrameBytes", DefaultMaxFrameBytes, 1, Array.MaxLength);
        string adUrl = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("AdServiceUrl", out _) ? ReadString(root, path, "AdServiceUrl") : DefaultAdServiceUrl;
        CheckServiceUrl(adUrl, "settings file " + path, "AdServiceUrl");
        int adTimeout = ReadOptionalInt(root, path, "AdTimeoutSeconds", DefaultAdTimeoutSeconds, 1, MaxHttpTimeoutSeconds);
        return new ShellSettings(webUrl, iv, luaOffset, bundleOffset)
        {
            HttpTimeoutSeconds = httpTimeout,
            MaxFrameBytes = maxFrame,
            StallTimeoutSeconds = ReadOptionalInt(root, path, "StallTimeoutSeconds", DefaultStallTimeoutSeconds, 1, MaxHttpTimeoutSeconds),
            MaxFilesListBytes = ReadOptionalInt(root, path, "MaxFilesListBytes", DefaultMaxFilesListBytes, 1, Array.MaxLength),
            MaxReplyBytes = ReadOptionalInt(root, path, "MaxReplyBytes", DefaultMaxReplyBytes, 1, Array.MaxLength),
            MaxSendQueueBytes = ReadOptionalInt(root, path, "MaxSendQueueBytes", DefaultMaxSendQueueBytes, 1, int.MaxValue),
            LuaMemoryLimitMB = ReadOptionalInt(root, path, "LuaMemoryLimitMB", DefaultLuaMemoryLimitMB, 0, MaxLuaMemoryLimitMB),
            ContentPublicKey = ReadOptionalPublicKey(root, path, "ContentPublicKey"),
            AdServiceUrl = adUrl,
            AdTimeoutSeconds = adTimeout,
            ExtractFrameBudgetMs = ReadOptionalInt(root, path, "ExtractFrameBudgetMs", 0, 0, MaxExtractFrameBudgetMs),
            ParallelDownloads = ReadOptionalInt(root, path, "ParallelDownloads", 1, 1, MaxParallelDownloads),
        };
    }

    /// <summary>Checks values that came from elsewhere than the file (a launch option); <paramref name="source"/> names it.</summary>
    public static void Validate(ShellSettings settings, string source)
    {
        CheckWebUrl(settings.WebUrl, source);
        CheckServiceUrl(settings.AdServiceUrl, source, "AdServiceUrl");
    }

    private static void CheckWebUrl(string webUrl, string source) => CheckServiceUrl(webUrl, source, "WebUrl");

    private static void CheckServiceUrl(string url, string source, string name)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https") || !url.EndsWith('/'))
            throw new InvalidDataException($"{source}: {name} must be an http(s) URL ending in \"/\", got \"{url}\"");
    }

    public void Save(string path)
    {
        var data = new Dictionary<string, object>
        {
            ["WebUrl"] = WebUrl,
            ["DesIv"] = Convert.ToHexString(DesIv),
            ["LuaEncryptOffset"] = LuaEncryptOffset,
            ["BundleEncryptOffest"] = BundleEncryptOffest,
            ["HttpTimeoutSeconds"] = HttpTimeoutSeconds,
            ["MaxFrameBytes"] = MaxFrameBytes,
            ["StallTimeoutSeconds"] = StallTimeoutSeconds,
            ["MaxFilesListBytes"] = MaxFilesListBytes,
            ["MaxReplyBytes"] = MaxReplyBytes,
            ["MaxSendQueueBytes"] = MaxSendQueueBytes,
            ["LuaMemoryLimitMB"] = LuaMemoryLimitMB,
            ["AdServiceUrl"] = AdServiceUrl,
            ["AdTimeoutSeconds"] = AdTimeoutSeconds,
            ["ExtractFrameBudgetMs"] = ExtractFrameBudgetMs,
            ["ParallelDownloads"] = ParallelDownloads,
        };
        if (ContentPublicKey is not null) data["ContentPublicKey"] = ContentPublicKey;
        File.WriteAllText(path, JsonSerializer.Serialize(data, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string ReadString(JsonElement root, string path, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"settings file {path}: \"{name}\" is missing or not a string");
        return value.GetString()!;
    }

    private static int ReadOffset(JsonElement root, string path, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int offset))
            throw new InvalidDataException($"settings file {path}: \"{name}\" is missing or not a 32-bit integer");
        if (offset < 1)
            throw new InvalidDataException($"settings file {path}: \"{name}\" must be at least 1, got {offset}");
        return offset;
    }

    private static string? ReadOptionalPublicKey(JsonElement root, string path, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"settings file {path}: \"{name}\" is not a string");
        string text = value.GetString()!;
        try
        {
            ContentKeys.ImportPublicKey(text).Dispose();
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"settings file {path}: \"{name}\" is not a P-256 public key as quenmoor-pack keygen writes it: {e.Message}");
        }
        return text.Trim();
    }

    private static int ReadOptionalInt(JsonElement root, string path, string name, int fallback, int min, int max)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
            throw new InvalidDataException($"settings file {path}: \"{name}\" is not a 32-bit integer");
        if (number < min || number > max)
            throw new InvalidDataException($"settings file {path}: \"{name}\" must be between {min} and {max}, got {number}");
        return number;
    }
}
