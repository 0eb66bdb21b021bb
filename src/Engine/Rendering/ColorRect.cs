using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Rendering;

/// <summary>A filled rectangle at the node's world position (its top-left corner, in window pixels).</summary>
public sealed class ColorRect : ScriptComponent, IDrawable
{
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Color Color { get; set; } = Color.White;

    public void Draw(IRenderBackend backend)
    {
        Vector3 p = Node.Position;
        Vector3 s = Node.LossyScale;
        backend.FillRect(new Rect(p.X, p.Y, Size.X * s.X, Size.Y * s.Y), Color);
    }
}
