/*
 * Checks that bundle manifests accept only names that stay below the content root, whether they
 * are read from JSON or built in memory, and that a valid manifest survives being written and read
 * again.
 */
using System.Text;

namespace Quenmoor.ContentFormat.Tests;

public class BundleManifestTests
{
    [Theory]
    [InlineData("../outside", "main")]
    [InlineData("main", "../outside")]
    [InlineData("ui//main", "main")]
    public void A_manifest_naming_a_path_out_of_the_content_root_is_refused(string name, string dependency)
    {
        // With three dollar signs only triple braces insert values, so the JSON's own braces stay
        // literal.
        string json = $$$"""{"manifest": {"bundles": [{"name": "{{{name}}}", "hash": "00", "dependencies": ["{{{dependency}}}"], "allDependencies": ["{{{dependency}}}"]}, {"name": "main", "hash": "01", "dependencies": [], "allDependencies": []}]}}""";
        // In the second case "../outside" is also no listed bundle, so the expected message shows
        // that the path check reports first.
        var e = Assert.Throws<FormatException>(() => BundleManifest.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains("leaves the content root", e.Message);
        Assert.Throws<FormatException>(() => BundleManifest.Create([(name, "00", [dependency]), ("main", "01", [])]));
    }

    [Fact]
    public void A_manifest_of_safe_names_round_trips()
    {
        BundleManifest manifest = BundleManifest.Create([("ui/bag", "aa", ["common"]), ("common", "bb", [])]);
        BundleManifest again = BundleManifest.Parse(manifest.ToJson());
        Assert.Equal(["ui/bag", "common"], again.GetAllAssetBundles());
        Assert.Equal(["common"], again.GetAllDependencies("ui/bag"));
    }
}
