using Quenmoor.ModelGen;

// quenmoor-modelgen OUT.glb: writes the sample game's gems, one mesh per Bag item ("Gem1" to "Gem8").
if (args.Length != 1 || !args[0].EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("usage: quenmoor-modelgen OUT.glb");
    return 2;
}
float[][] colours =
[
    [0.2f, 0.75f, 0.95f, 1f], [0.9f, 0.25f, 0.3f, 1f], [0.3f, 0.85f, 0.4f, 1f], [0.95f, 0.8f, 0.2f, 1f],
    [0.7f, 0.4f, 0.9f, 1f], [0.95f, 0.55f, 0.2f, 1f], [0.9f, 0.9f, 0.95f, 1f], [0.35f, 0.45f, 0.95f, 1f],
];
var gems = new List<GlbMesh>();
for (int i = 0; i < colours.Length; i++) gems.Add(Shapes.Gem("Gem" + (i + 1), 5 + i, 0.5f, 0.75f + 0.04f * i, colours[i]));
byte[] glb = GlbWriter.Write(gems);
string? folder = Path.GetDirectoryName(Path.GetFullPath(args[0]));
if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
File.WriteAllBytes(args[0], glb);
Console.WriteLine($"{args[0]}: {glb.Length} bytes");
return 0;
