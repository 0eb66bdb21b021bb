/*
 * Reads the C# sources under the repository's tests folder as text and fails when a method marked
 * Fact or Theory has a name outside the agreed shape. One pattern finds test methods and captures
 * their names, the other judges each name. Offenders are gathered before the assertion, so a
 * single run lists them together.
 */
using System.Text.RegularExpressions;

namespace Quenmoor.Tools.Tests;

/// <summary>Every test project names its tests one way: a sentence in words joined by underscores.</summary>
public sealed partial class TestNameTests
{
    [GeneratedRegex(@"\[(?:Fact|Theory)\b[^\]]*\](?:\s*\[[^\]]*\])*\s*public\s+(?:async\s+)?[\w<>]+\s+(\w+)\s*\(")]
    private static partial Regex TestMethod();

    /// <summary>
    /// Needs a capital first and at least one underscore followed by letters or digits: Bag_opens
    /// passes, BagOpens and Bag__opens do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Z][A-Za-z0-9]*(?:_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();

    [Fact]
    public void Every_test_is_named_as_a_sentence_in_words_joined_by_underscores()
    {
        string tests = Path.Combine(PackTests.RepoRoot(), "tests");
        var offenders = new List<string>();
        int seen = 0;
        foreach (string file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(tests, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
            foreach (Match m in TestMethod().Matches(File.ReadAllText(file)))
            {
                seen++;
                if (!Sentence().IsMatch(m.Groups[1].Value)) offenders.Add(relative + ": " + m.Groups[1].Value);
            }
        }
        // Without this bound, a pattern or folder that matches nothing would leave no offenders
        // and pass.
        Assert.True(seen > 100, $"only {seen} tests found under {tests}");
        Assert.True(offenders.Count == 0, "tests not named as a sentence joined by underscores:\n" + string.Join("\n", offenders));
    }
}
