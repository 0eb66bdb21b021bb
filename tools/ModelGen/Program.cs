using Quenmoor.ModelGen;

// quenmoor-modelgen OUT.glb: writes the sample game's gems, one mesh per Bag item ("Gem1" to "Gem8").
// quenmoor-modelgen --sample-art GAME: writes every picture and model of the sample game into its folder.
if (args.Length == 2 && args[0] == "--sample-art" && args[1].Length > 0)
{
    foreach ((string path, byte[] bytes) in SampleArt.Files())
    {
        string target = Path.Combine(args[1], path);
        if (!TryWrite(target, bytes)) return 1;
        Console.WriteLine($"{target}: {bytes.Length} bytes");
    }
    return 0;
}
if (args.Length != 1 || !args[0].EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("usage: quenmoor-modelgen OUT.glb | quenmoor-modelgen --sample-art GAME");
    return 2;
}
byte[] glb = GlbWriter.Write(SampleArt.Gems());
if (!TryWrite(args[0], glb)) return 1;
Console.WriteLine($"{args[0]}: {glb.Length} bytes");
return 0;

static bool TryWrite(string target, byte[] bytes)
{
    try
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(target, bytes);
        return true;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"quenmoor-modelgen: cannot write {target}: {e.Message}");
        return false;
    }
}
