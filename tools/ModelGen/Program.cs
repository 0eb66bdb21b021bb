using Quenmoor.ModelGen;

// quenmoor-modelgen OUT.glb: writes the sample game's gem model.
if (args.Length != 1 || !args[0].EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("usage: quenmoor-modelgen OUT.glb");
    return 2;
}
byte[] glb = GlbWriter.Write([Shapes.Gem("Gem", 8, 0.5f, 0.9f, [0.2f, 0.75f, 0.95f, 1f])]);
string? folder = Path.GetDirectoryName(Path.GetFullPath(args[0]));
if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
File.WriteAllBytes(args[0], glb);
Console.WriteLine($"{args[0]}: {glb.Length} bytes");
return 0;
