/*
 * Writes a minimal game that builds without errors into a unique temp folder, for tests to build
 * as it stands or spoil through Write. Source, Output and Server are siblings under Root, so
 * deleting Root on Dispose clears them together. Output and Server are only paths here; whoever
 * writes to them creates them.
 */
using System.Text;

namespace Quenmoor.Tools.Tests;

/// <summary>A small game source tree in a temp folder, with an output folder beside it.</summary>
public sealed class GameTree : IDisposable
{
    public GameTree()
    {
        Root = Directory.CreateTempSubdirectory("quenmoor-pack-").FullName;
        Source = Path.Combine(Root, "game");
        Output = Path.Combine(Root, "out");
        // The dependencies form a chain, bag to main to common, so a test can tell direct
        // dependencies from inherited ones. Tests also expect version code 7 and these three names
        // in this order.
        Write("build.json", """
            {
              "versionCode": 7,
              "bundles": [
                { "name": "common", "folder": "assets/common" },
                { "name": "ui/main", "folder": "assets/ui/main", "dependencies": ["common"] },
                { "name": "ui/bag", "folder": "assets/ui/bag", "dependencies": ["ui/main"] }
              ]
            }
            """);
        // Three Lua folders give three Lua bundles, and a build is refused without Main here or
        // GameManager.OnInit in the next file.
        Write("lua/Main.lua", "function Main() print('main') end\n");
        Write("lua/Logic/GameManager.lua", "GameManager = {}\nfunction GameManager.OnInit() print('init') end\n");
        Write("lua/UI/Bag/BagPanel.lua", "BagPanel = {}\n");
        Write("assets/common/welcome.txt", "欢迎\n");
        Write("assets/common/Grey.json", """{"material": {"shader": "UI/Grey", "floats": {"_Amount": 1}}}""");
        Write("assets/ui/main/MainPanel.json", """{"template": {"name": "MainPanel", "children": [{"name": "StartButton"}]}}""");
        Write("assets/ui/bag/BagPanel.json", """{"template": {"name": "BagPanel"}}""");
    }

    public string Root { get; }

    public string Source { get; }

    public string Output { get; }

    public string Server => Path.Combine(Root, "server");

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which is how tests override
    /// the defaults above.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public string Out(string relative) => Path.Combine(Output, relative);

    public void Dispose() => Directory.Delete(Root, true);
}
