namespace Quenmoor.Engine.Assets;

/// <summary>
/// Built-in templates read and parsed on a worker while the main thread does something else (the window opening),
/// with the readers of their components' plain fields warmed up, for the main thread to take before it loads them.
/// Nothing is logged on the worker: a template that is missing or broken is left to the load, which says so as always.
/// </summary>
public sealed class PreparedTemplates
{
    private readonly Task<List<(string Path, Template Template)>> _work;

    internal PreparedTemplates(IReadOnlyList<(string Path, string File)> found) => _work = Task.Run(() => Read(found));

    /// <summary>Waits for the worker, then hands what it read to the resources' cache; later loads find it there.</summary>
    public void Apply()
    {
        foreach ((string path, Template template) in _work.GetAwaiter().GetResult()) Resources.AddPrepared(path, template);
    }

    private static List<(string, Template)> Read(IReadOnlyList<(string Path, string File)> found)
    {
        var read = new List<(string, Template)>();
        foreach ((string path, string file) in found)
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(file);
                ReadOnlySpan<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
                if (Template.RootPropertyName(json) != "template") continue;
                Template template = Template.Parse(path, json);
                template.WarmFieldReaders();
                read.Add((path, template));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // The load reads it again and reports it in its place.
            }
        }
        return read;
    }
}
