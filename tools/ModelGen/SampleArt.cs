namespace Quenmoor.ModelGen;

/// <summary>Every picture and model of the sample game, by its path under the game's folder.</summary>
public static class SampleArt
{
    private static readonly (byte, byte, byte) _sky = (70, 130, 200);
    private static readonly (byte, byte, byte) _skin = (250, 205, 160);
    private static readonly (byte, byte, byte) _eyes = (40, 30, 30);
    private static readonly (byte, byte, byte) _mouth = (180, 60, 60);
    private static readonly (byte, byte, byte) _asphalt = (95, 95, 100);
    private static readonly (byte, byte, byte) _kerb = (235, 225, 200);
    private static readonly (byte, byte, byte) _stripe = (250, 210, 40);
    private static readonly (byte, byte, byte) _gold = (240, 190, 60);
    private static readonly (byte, byte, byte) _bronze = (120, 80, 20);
    private static readonly (byte, byte, byte) _slate = (30, 34, 44);

    public static IReadOnlyDictionary<string, byte[]> Files() => new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
    {
        ["assets/common/ui_common.png"] = PngWriter.Write(CommonAtlas()),
        ["assets/ui/map/avatar.png"] = PngWriter.Write(Avatar()),
        ["assets/ui/map/road.png"] = PngWriter.Write(Road()),
        ["assets/ui/bag/gem.glb"] = GlbWriter.Write(Gems()),
        ["assets/ui/map/walker.glb"] = Character.Glb(),
        ["assets/ui/map/marker.glb"] = GlbWriter.Write([Shapes.Gem("Marker", 4, 0.35f, 0.9f, [0.95f, 0.78f, 0.2f, 1f])]),
    };

    /// <summary>One gem per Bag item ("Gem1" to "Gem8"), each its own colour, cut and height.</summary>
    public static List<GlbMesh> Gems()
    {
        float[][] colours =
        [
            [0.2f, 0.75f, 0.95f, 1f], [0.9f, 0.25f, 0.3f, 1f], [0.3f, 0.85f, 0.4f, 1f], [0.95f, 0.8f, 0.2f, 1f],
            [0.7f, 0.4f, 0.9f, 1f], [0.95f, 0.55f, 0.2f, 1f], [0.9f, 0.9f, 0.95f, 1f], [0.35f, 0.45f, 0.95f, 1f],
        ];
        var gems = new List<GlbMesh>();
        for (int i = 0; i < colours.Length; i++) gems.Add(Shapes.Gem("Gem" + (i + 1), 5 + i, 0.5f, 0.75f + 0.04f * i, colours[i]));
        return gems;
    }

    /// <summary>A round face on the sky's blue; the map shows it through a circle, so the corners never show.</summary>
    private static Picture Avatar()
    {
        var p = new Picture(64, 64);
        p.Fill(0, 0, 64, 64, _sky);
        p.Disc(32f, 32f, 30f, _skin);
        p.Disc(23f, 25f, 3.5f, _eyes);
        p.Disc(41f, 25f, 3.5f, _eyes);
        p.Fill(20, 42, 24, 4, _mouth);
        return p;
    }

    /// <summary>A road running up the picture: kerbs at both sides, a dashed middle line that repeats every 32 pixels.</summary>
    private static Picture Road()
    {
        var p = new Picture(32, 32);
        p.Fill(0, 0, 32, 32, _asphalt);
        p.Fill(0, 0, 3, 32, _kerb);
        p.Fill(29, 0, 3, 32, _kerb);
        p.Fill(14, 0, 4, 16, _stripe);
        return p;
    }

    /// <summary>The common atlas: a gold button with a bronze rim, then a plain slate panel.</summary>
    private static Picture CommonAtlas()
    {
        var p = new Picture(64, 32);
        p.Fill(0, 0, 32, 32, _bronze);
        p.Fill(3, 3, 26, 26, _gold);
        p.Fill(32, 0, 32, 32, _slate);
        return p;
    }
}
