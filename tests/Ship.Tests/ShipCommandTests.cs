namespace Quenmoor.Ship.Tests;

/// <summary>./ship.sh refuses, before building anything, a player package that could not verify its content.</summary>
public sealed class ShipCommandTests
{
    [Theory]
    [InlineData(null, "--public-key FILE is required")]
    [InlineData("missing.pub", "--public-key \"{0}\" is not a file")]
    [InlineData("garbage.pub", "--public-key \"{0}\" does not hold a public key")]
    public void A_package_without_a_usable_public_key_is_refused_naming_the_option(string? keyFile, string message)
    {
        string folder = Directory.CreateTempSubdirectory("quenmoor-ship-refused-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "garbage.pub"), "-----BEGIN PRIVATE KEY----- not a public key\n");
            string? key = keyFile is null ? null : Path.Combine(folder, keyFile);
            string[] arguments = [Path.Combine(ShippedGame.RepoRoot, "ship.sh"), "--target", "linux-x64", "--out", Path.Combine(folder, "out"),
                .. key is null ? Array.Empty<string>() : ["--public-key", key]];
            var result = Run.Program("bash", arguments, seconds: 60);
            Assert.Equal(2, result.ExitCode);
            Assert.Contains("ship.sh: " + string.Format(message, key), result.Output);
            Assert.False(Directory.Exists(Path.Combine(folder, "out")), "a refused package still made its output folder");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
