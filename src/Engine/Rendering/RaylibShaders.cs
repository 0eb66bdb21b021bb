using System.Numerics;
using System.Text;
using Quenmoor.Engine.Assets;
using Material = Quenmoor.Engine.Assets.Material;
using Quenmoor.Engine.Diagnostics;
using Raylib_cs;
using Texture = Quenmoor.Engine.Rendering.Texture;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// Fragment shaders by material shader name, read from "Shaders/" + name + ".fs" in the built-in resources
/// and run over raylib's default vertex stage. Uniforms carry the material's property names; a texture's
/// scale goes in "name_ST" (x, y). A shader that is missing or does not compile is reported once and skipped.
/// </summary>
internal sealed class RaylibShaders
{
    public const string AreaUniform = "_Area";

    private readonly Dictionary<string, Loaded?> _shaders = new(StringComparer.Ordinal);

    public static string SourcePath(string shader) => Path.Combine(Resources.Root, "Shaders", shader + ".fs");

    /// <summary>Begins shader mode with the material's values, or answers false when it has no usable shader.</summary>
    public bool Begin(Material material, Rect area, int windowHeight, Func<Texture, Texture2D?> gpuTexture)
    {
        if (Get(material.Shader) is not { } loaded) return false;
        Raylib.BeginShaderMode(loaded.Shader);
        // gl_FragCoord counts rows from the bottom of the window.
        loaded.Set(AreaUniform, new Vector4(area.X, windowHeight - area.Bottom, area.Width, area.Height));
        foreach (var (name, value) in material.Floats) loaded.Set(name, value);
        foreach (var (name, value) in material.Colors) loaded.Set(name, new Vector4(value.R, value.G, value.B, value.A));
        foreach (var (name, value) in material.Vectors) loaded.Set(name, value);
        foreach (var (name, texture) in material.LoadedTextures)
        {
            if (gpuTexture(texture) is { } t) loaded.SetTexture(name, t);
            Vector2 scale = material.GetTextureScale(name);
            loaded.Set(name + "_ST", new Vector4(scale.X, scale.Y, 0f, 0f));
        }
        return true;
    }

    public void Unload()
    {
        foreach (Loaded? l in _shaders.Values)
        {
            if (l is not null) Raylib.UnloadShader(l.Shader);
        }
        _shaders.Clear();
    }

    private Loaded? Get(string name)
    {
        // The default UI shader is raylib's own: a copy of the default material draws without one, and says nothing.
        if (name == Material.DefaultUI.Shader) return null;
        if (_shaders.TryGetValue(name, out Loaded? cached)) return cached;
        Loaded? loaded = Load(name);
        _shaders[name] = loaded;
        return loaded;
    }

    private static unsafe Loaded? Load(string name)
    {
        string path = SourcePath(name);
        if (!File.Exists(path))
        {
            Log.Warning($"shader \"{name}\": no {path}; drawing without it");
            return null;
        }
        byte[] source = Encoding.UTF8.GetBytes(File.ReadAllText(path) + "\0");
        Shader shader;
        fixed (byte* fs = source) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // raylib falls back to its default shader when compiling fails.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"shader \"{name}\" ({path}) did not compile; drawing without it");
            return null;
        }
        return new Loaded(shader);
    }

    private sealed class Loaded(Shader shader)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public Shader Shader { get; } = shader;

        public void Set(string name, float value)
        {
            int at = Location(name);
            if (at >= 0) Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Float);
        }

        public void Set(string name, Vector4 value)
        {
            int at = Location(name);
            if (at >= 0) Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec4);
        }

        public void SetTexture(string name, Texture2D texture)
        {
            int at = Location(name);
            if (at >= 0) Raylib.SetShaderValueTexture(Shader, at, texture);
        }

        private int Location(string name)
        {
            if (!_locations.TryGetValue(name, out int at)) _locations[name] = at = Raylib.GetShaderLocation(Shader, name);
            return at;
        }
    }
}
