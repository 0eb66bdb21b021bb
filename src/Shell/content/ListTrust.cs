using System.Globalization;
using System.Security.Cryptography;
using Quenmoor.Engine.Net;
using Quenmoor.Engine.Platform;

namespace Framework;

/// <summary>
/// Whether a fetched files list may be trusted: signed by the app's content key, the list the signature covers, not
/// older than the newest publication this device has trusted, not expired. The highest sequence trusted is kept in
/// the writable data folder, outside the content root, so a new extraction does not forget it.
/// </summary>
internal static class ListTrust
{
    public const string SequenceFileName = "content.sequence";

    public static string SequencePath => Path.Combine(PlatformFacts.WritableDataFolder, SequenceFileName);

    /// <summary>Null when the list is trusted (its sequence is then recorded); otherwise which check failed, and why.</summary>
    public static string? Refusal(string publicKey, byte[] list, WebRequest signatureRequest, DateTimeOffset now)
    {
        if (signatureRequest.Result != WebRequestResult.Success)
            return $"content signature missing: {signatureRequest.Url}: {signatureRequest.Error}";
        ContentSignature.Signed signed;
        try
        {
            signed = ContentSignature.Read(signatureRequest.Bytes);
        }
        catch (FormatException e)
        {
            return $"content signature unreadable: {signatureRequest.Url}: {e.Message}";
        }

        using ECDsa key = ContentKeys.ImportPublicKey(publicKey);
        string keyId = ContentKeys.IdOf(key);
        if (!signed.IsSignedBy(key))
        {
            return signed.KeyIds.Contains(keyId, StringComparer.Ordinal)
                ? $"content signature invalid: the signature of ContentPublicKey {keyId} does not verify; the statement was changed after signing"
                : $"content signature by another key: signed by {string.Join(", ", signed.KeyIds)}, but ContentPublicKey is {keyId}";
        }

        ContentSignature statement = signed.Statement;
        string digest = ContentSignature.DigestOf(list);
        if (digest != statement.ListSha256)
            return $"content signature does not match the files list: the list's SHA-256 is {digest}, the signature covers {statement.ListSha256}";

        long highest = HighestSequence();
        if (statement.Sequence < highest)
            return $"content signature replayed: sequence {statement.Sequence} is lower than {highest}, already trusted on this device";

        if (statement.Expires <= now)
            return $"content signature expired: it expired at {Stamp(statement.Expires)}, it is now {Stamp(now)}";

        if (statement.Sequence > highest) RecordSequence(statement.Sequence);
        return null;
    }

    /// <summary>The highest sequence trusted so far; 0 before the first signed update.</summary>
    public static long HighestSequence()
    {
        string path = SequencePath;
        if (!File.Exists(path)) return 0;
        string text = File.ReadAllText(path).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long sequence)) return sequence;
        throw new InvalidDataException($"{path} must hold the highest content signature sequence trusted, a whole number; it holds \"{text}\"");
    }

    private static void RecordSequence(long sequence)
    {
        Directory.CreateDirectory(PlatformFacts.WritableDataFolder);
        ContentFiles.WriteAllBytes(SequencePath, System.Text.Encoding.ASCII.GetBytes(sequence.ToString(CultureInfo.InvariantCulture)));
    }

    private static string Stamp(DateTimeOffset time) => time.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
