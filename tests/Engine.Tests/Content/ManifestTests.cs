/*
 * Checks the dependency graph that a bundle manifest holds: listing order, direct and transitive
 * dependencies, hashes, and the refusal of graphs that can't be resolved. The lookup test goes
 * through JSON, so it covers Parse as well as Create.
 */
using Quenmoor.Engine.Content;

namespace Quenmoor.Engine.Tests.Content;

public class ManifestTests
{
    /// <summary>
    /// "ui/main" reaches "common" along two branches, through "ui/shared" and through "fonts".
    /// </summary>
    private static BundleManifest Sample() => BundleManifest.Create(
    [
        ("common", "h1", []),
        ("ui/shared", "h2", ["common"]),
        ("ui/main", "h3", ["ui/shared", "fonts"]),
        ("fonts", "h4", ["common"]),
    ]);

    [Fact]
    public void Lists_names_in_order_with_direct_and_full_dependencies_and_hashes()
    {
        BundleManifest m = BundleManifest.Parse(Sample().ToJson());

        Assert.Equal(["common", "ui/shared", "ui/main", "fonts"], m.GetAllAssetBundles());
        Assert.Equal(["ui/shared", "fonts"], m.GetDirectDependencies("ui/main"));
        // Each direct dependency is followed by its own, and "common" appears once although both
        // branches lead to it.
        Assert.Equal(["ui/shared", "common", "fonts"], m.GetAllDependencies("ui/main"));
        Assert.Empty(m.GetAllDependencies("common"));
        // An unknown name gives an empty list, and for the hash below null, not an exception.
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Equal("h3", m.GetAssetBundleHash("ui/main"));
        Assert.Null(m.GetAssetBundleHash("unknown"));
    }

    /// <summary>
    /// The cases are a loop of two bundles, a bundle depending on itself, and a dependency that
    /// isn't listed; an empty secondDep means none.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "b", "a", "cycle")]
    [InlineData("a", "a", "b", "", "cycle")]
    [InlineData("a", "z", "b", "", "not a bundle")]
    public void Cycles_and_unknown_dependencies_are_refused(string first, string firstDep, string second, string secondDep, string message)
    {
        var e = Assert.Throws<FormatException>(() => BundleManifest.Create(
        [
            (first, "h", [firstDep]),
            (second, "h", secondDep.Length == 0 ? [] : [secondDep]),
        ]));
        Assert.Contains(message, e.Message);
    }
}
