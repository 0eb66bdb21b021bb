using System.Buffers.Binary;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Engine.Rendering;

/// <summary>Finds the system CJK font and turns one face of a TTC collection into a plain OpenType font.</summary>
public static class FontFiles
{
    /// <summary>"path" or "path#face" of the font to use instead of the one found on the system.</summary>
    public const string OverrideVariable = "QUENMOOR_FONT";

    private static readonly (string Path, int Face)[] _candidates =
    [
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 2),
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0),
        ("/System/Library/Fonts/PingFang.ttc", 0),
        (WindowsFont("msyh.ttc"), 0),
        (WindowsFont("simsun.ttc"), 0),
        (WindowsFont("simhei.ttf"), 0),
    ];

    // Windows keeps its fonts under %WINDIR%, which is not always C:.
    private static string WindowsFont(string file)
    {
        string folder = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.Fonts) : "";
        return Path.Combine(string.IsNullOrEmpty(folder) ? "C:/Windows/Fonts" : folder, file);
    }

    /// <summary>The font to draw Chinese and Latin text with, or null when none is on the machine.</summary>
    public static (string Path, int Face)? FindCjkFont(bool quiet = false)
    {
        string? setting = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            int hash = setting.LastIndexOf('#');
            string path = hash > 0 ? setting[..hash] : setting;
            int face = hash > 0 && int.TryParse(setting[(hash + 1)..], out int f) ? f : 0;
            if (File.Exists(path)) return (path, face);
            if (!quiet) Log.Warning($"font \"{path}\" from {OverrideVariable} does not exist; looking for a system font");
        }
        foreach ((string path, int face) in _candidates)
        {
            if (File.Exists(path)) return (path, face);
        }
        return null;
    }

    /// <summary>
    /// The font's bytes ready for a TTF/OTF loader. A TTC face keeps the whole file (its tables sit at absolute
    /// offsets) with that face's table directory moved to the front.
    /// </summary>
    public static byte[] ReadFace(string path, int face)
    {
        byte[] data = File.ReadAllBytes(path);
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366) return data; // "ttcf"
        int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (face < 0 || face >= faces) throw new ArgumentOutOfRangeException(nameof(face), $"font \"{path}\" has {faces} faces, not {face + 1}");
        int directory = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * face));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(directory + 4));
        int length = 12 + 16 * tables;
        if (directory + length > data.Length) throw new FormatException($"font \"{path}\" face {face} has a broken table directory");
        byte[] copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, directory, copy, 0, length);
        return copy;
    }
}
