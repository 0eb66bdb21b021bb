using System.Text;

namespace Quenmoor.Bench.Delivery;

/// <summary>
/// What a large files list holds in memory beyond its own received bytes while the update works through it: the list
/// read from those bytes against the same lines decoded to one text and split. Every line's fields are taken once, as
/// the content check takes them.
/// </summary>
public static class FilesListBench
{
    public static void Run(bool quick)
    {
        int listBytes = quick ? 8 << 20 : 40 << 20;
        byte[] line = Encoding.ASCII.GetBytes("assets_dir/ui/mainpanel_0000|0123456789abcdef0123456789abcdef|123456\r\n");
        byte[] list = new byte[listBytes / line.Length * line.Length];
        for (int at = 0; at < list.Length; at += line.Length) line.CopyTo(list, at);

        long ours = Held(() => FilesList.ReadServerLines(list));
        long split = Held(() => FilesList.ReadServerLines(Encoding.UTF8.GetString(list)));
        string name = $"files list of {list.Length >> 20} MiB read, bytes held beyond it per list byte (goal under 3)";
        BenchReport.Row(name, (double)ours / list.Length, "B/B", "decoded to one text and split", (double)split / list.Length);
    }

    private static long Held(Func<IReadOnlyList<FilesList.Line>> read)
    {
        long before = GC.GetTotalMemory(forceFullCollection: true);
        IReadOnlyList<FilesList.Line> lines = read();
        long fields = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            FilesList.Line l = lines[i];
            fields += l.Path.Length + l.Md5.Length + l.SizeText.Length;
        }
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(lines);
        GC.KeepAlive(fields);
        return held;
    }
}
