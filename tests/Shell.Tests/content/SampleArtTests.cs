/*
 * The art generator's output is compared with the files kept in the game folder, in both
 * directions: each generated file must be there with equal content, and the pictures and models
 * under assets must be exactly the generated set.
 */
using Quenmoor.Engine.Rendering;
using Quenmoor.ModelGen;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>The sample game's pictures and models are the ones its generator makes, and it has no others.</summary>
public sealed class SampleArtTests
{
    private static string Game => Path.Combine(GameContent.RepoRoot, "game");

    public static TheoryData<string> Generated() => new(SampleArt.Files().Keys);

    [Theory]
    [MemberData(nameof(Generated))]
    public void A_generated_file_matches_the_one_in_the_game(string path)
    {
        byte[] made = SampleArt.Files()[path];
        string file = Path.Combine(Game, path);
        Assert.True(File.Exists(file), $"{path} is missing; quenmoor-modelgen --sample-art game writes it");
        byte[] kept = File.ReadAllBytes(file);
        if (path.EndsWith(".png", StringComparison.Ordinal))
        {
            // Pixels, not bytes: another zlib may pack the same picture differently.
            Texture a = Texture.FromPng(path, made), b = Texture.FromPng(path, kept);
            // Sizes are compared first because pixel data alone does not show the shape: 2 by 8
            // and 4 by 4 both hold 16 pixels.
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"{path} differs from what quenmoor-modelgen --sample-art game writes");
        }
        else
        {
            // Anything other than a PNG has to match byte for byte.
            Assert.True(made.AsSpan().SequenceEqual(kept), $"{path} differs from what quenmoor-modelgen --sample-art game writes");
        }
    }

    [Fact]
    public void Every_picture_and_model_of_the_game_is_generated()
    {
        // Paths are made relative with forward slashes to look like the generator's keys, and
        // sorted because the order of directory enumeration is not guaranteed.
        string[] art = Directory.EnumerateFiles(Path.Combine(Game, "assets"), "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".glb", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(Game, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(SampleArt.Files().Keys, art);
    }
}
