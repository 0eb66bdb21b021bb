
namespace Quenmoor.Pack;

public sealed class PackOptions
{
    /// <summary>The game's source folder (holding build.json).</summary>
    public required string Source { get; init; }

    /// <summary>The packaged content folder to write.</summary>
    public required string Output { get; init; }

    /// <summary>Plain bundles, no scrambles.</summary>
    public bool Debug { get; init; }

    /// <summary>Overrides the description's version code.</summary>
    public int? VersionCode { get; init; }

    /// <summary>Offsets and names; the settings in force when null.</summary>
    public ShellSettings? Settings { get; init; }

    /// <summary>The Lua compiler used to check sources.</summary>
    public string Luac { get; init; } = "luac5.1";

    public Action<string> Progress { get; init; } = _ => { };
}
