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

        if (!TryReadHighestSequence(out long highest, out string? damaged)) return damaged;
        if (statement.Sequence < highest)
            return $"content signature replayed: sequence {statement.Sequence} is lower than {highest}, already trusted on this device";

        if (statement.Expires <= now)
            return $"content signature expired: it expired at {Stamp(statement.Expires)}, it is now {Stamp(now)}";

        if (statement.Sequence > highest) RecordSequence(statement.Sequence);
        return null;
    }

    /// <summary>
    /// The highest sequence trusted so far; 0 before the first signed update. A file that holds anything but a whole
    /// number is refused, not read as 0: taking it for 0 would let an older, replayed list in.
    /// </summary>
    public static bool TryReadHighestSequence(out long sequence, out string? damaged)
    {
        sequence = 0;
        damaged = null;
        string path = SequencePath;
        if (!File.Exists(path)) return true;
        string text = File.ReadAllText(path).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out sequence)) return true;
        string shown = text.Length <= 40 ? text : text[..40] + "...";
        damaged = $"{path} is damaged (it holds \"{shown}\", not the whole number of the highest content signature sequence trusted): "
            + "write into it the sequence of the last publication this device trusted, or delete it to trust the next signed list whatever its sequence";
        return false;
    }

    private static void RecordSequence(long sequence)
    {
        Directory.CreateDirectory(PlatformFacts.WritableDataFolder);
        // On disk before it replaces the old record, so a crash leaves one whole number or the other, never a torn one.
        ContentFiles.WriteAllBytes(SequencePath, System.Text.Encoding.ASCII.GetBytes(sequence.ToString(CultureInfo.InvariantCulture)), durable: true);
    }

    private static string Stamp(DateTimeOffset time) => time.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
