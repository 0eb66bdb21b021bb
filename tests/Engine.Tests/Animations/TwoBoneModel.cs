using System.Numerics;
using Quenmoor.ModelGen;

namespace Quenmoor.Engine.Tests.Animations;

/// <summary>
/// A bar two units tall in glTF's space: corners at heights 0, 1 and 2, x = -0.5 and 0.5. Bone "Root" at the
/// origin holds the bottom, bone "Tip" one unit up holds the top, and the middle corners follow both by half.
/// Clip "Bend" turns Tip from none at 0 s to 90 degrees about +Z at 1 s; clip "Lift" moves Root up by 1 over 1 s.
/// </summary>
internal static class TwoBoneModel
{
    public static readonly Vector3[] Corners =
    [
        new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f),
        new(-0.5f, 1f, 0f), new(0.5f, 1f, 0f),
        new(-0.5f, 2f, 0f), new(0.5f, 2f, 0f),
    ];

    public static byte[] Glb(string interpolation = "LINEAR", byte[]? image = null)
    {
        ushort[] joints = [0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0];
        float[] weights = [1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0, 0.5f, 0.5f, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0];
        var bar = new GlbMesh("Bar", Corners, Corners.Select(_ => Vector3.UnitZ).ToArray(), Corners.Select(c => new Vector2(c.X + 0.5f, c.Y / 2f)).ToArray(),
            [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4], [1f, 1f, 1f, 1f]) { Joints = joints, Weights = weights, Image = image is null ? -1 : 0 };
        Quaternion quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var nodes = new GlbTreeNode[]
        {
            new("Character", -1, Vector3.Zero, Quaternion.Identity, 0, 0),
            new("Root", -1, Vector3.Zero, Quaternion.Identity),
            new("Tip", 1, new Vector3(0f, 1f, 0f), Quaternion.Identity),
        };
        var skin = new GlbSkinSpec([1, 2], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1f, 0f)]);
        var bend = new GlbAnimationSpec("Bend", [new GlbTrack(2, "rotation", [0f, 1f], [0f, 0f, 0f, 1f, quarter.X, quarter.Y, quarter.Z, quarter.W], interpolation)]);
        var lift = new GlbAnimationSpec("Lift", [new GlbTrack(1, "translation", [0f, 1f], [0f, 0f, 0f, 0f, 1f, 0f])]);
        return GlbWriter.Write(new GlbScene([bar], nodes, [skin], [bend, lift], image is null ? [] : [image]));
    }
}
