/*
 * Fits one box collider to a node's renderers while the node's own transform is reset, then puts
 * the saved transform back, even when a step throws.
 */
using System.Numerics;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Framework.Utility;

/// <summary>Colliders around what a hierarchy draws.</summary>
public static partial class Util
{
    /// <summary>Replaces every collider of the hierarchy by one box on the node around its renderers, measured unturned at the origin.</summary>
    public static void AddCollider(Node parent)
    {
        Vector3 position = parent.Position;
        Quaternion rotation = parent.Rotation;
        Vector3 scale = parent.LocalScale;
        parent.Position = Vector3.Zero;
        parent.Rotation = Quaternion.Identity;
        parent.LocalScale = Vector3.One;
        try
        {
            SceneObject owner = parent.SceneObject;
            foreach (Collider c in owner.GetComponentsInChildren<Collider>()) SceneObject.DestroyComponent(c);
            SceneObject.DestroyComponent(owner.GetComponent<Collider>());

            Renderer[] renderers = owner.GetComponentsInChildren<Renderer>();
            Vector3 sum = Vector3.Zero;
            foreach (Renderer r in renderers) sum += r.Bounds.Center;
            // The box starts as a point at the mean of the renderer centres, because starting at
            // the origin would pull the origin into it. Centres at x 2 and x 4 start it at 3, and
            // Encapsulate then grows it over each renderer. Without renderers it stays a zero-size
            // box at the origin.
            var box = new Bounds(renderers.Length > 0 ? sum / renderers.Length : Vector3.Zero, Vector3.Zero);
            foreach (Renderer r in renderers) box = box.Encapsulate(r.Bounds);

            BoxCollider collider = owner.AddComponent<BoxCollider>();
            collider.Center = box.Center - parent.Position;
            collider.Size = box.Size;
        }
        finally
        {
            parent.Position = position;
            parent.Rotation = rotation;
            parent.LocalScale = scale;
        }
    }
}
