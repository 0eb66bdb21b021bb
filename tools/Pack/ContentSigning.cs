using System.Security.Cryptography;

namespace Quenmoor.Pack;

/// <summary>How a publication is signed: the keys, and how long its signature stays valid.</summary>
public sealed record ContentSigning(IReadOnlyList<ECDsa> Keys, TimeSpan Lifetime)
{
    public const int DefaultLifetimeDays = 30;

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// The statement for <paramref name="list"/>. The sequence is the clock's Unix milliseconds, or one more than the
    /// highest already published at <paramref name="previous"/> when that is not lower, so it grows with every
    /// publication, also from another machine or a fresh tree. Milliseconds, because a burst of publications (a
    /// watched game saved several times a second) must not run the sequence ahead of the clock: a later publication
    /// into a fresh tree would then sign below what devices already trust and be refused as replayed.
    /// </summary>
    public ContentSignature Statement(ReadOnlySpan<byte> list, IEnumerable<string> previous)
    {
        DateTimeOffset now = Clock.GetUtcNow();
        long sequence = now.ToUnixTimeMilliseconds();
        foreach (string file in previous)
        {
            if (PublishedSequence(file) is { } published && published >= sequence) sequence = published + 1;
        }
        return ContentSignature.For(list, sequence, now + Lifetime);
    }

    private static long? PublishedSequence(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            return ContentSignature.Read(File.ReadAllBytes(file)).Statement.Sequence;
        }
        catch (FormatException e)
        {
            throw new PackException($"the published signature {file} is unreadable ({e.Message}); the next sequence cannot be chosen. Delete it to start from the clock", e);
        }
    }

    /// <summary>Refuses a key file that lies in a folder that gets published or packaged.</summary>
    public static void RequireOutside(string keyPath, params string[] folders)
    {
        string key = Path.GetFullPath(keyPath);
        foreach (string folder in folders)
        {
            string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (key.StartsWith(root, StringComparison.Ordinal))
                throw new PackException($"signing key {key} lies inside {root}; keep the private key outside the content and the published tree");
        }
    }
}
