/*
 * Tests how a ModelInstance component builds its model's nodes below its own object, and how
 * copies and bundled templates do the same. Each test starts from the two-bone bar, either through
 * the shared _model or from bytes packed into a bundle in memory. The node tree is inspected
 * directly; where a pose matters, a frame is stepped first and the draw calls recorded by the
 * backend are read.
 */
using System.Numerics;
using System.Text;
using Quenmoor.ContentFormat;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests.Animations;

public sealed class ModelInstanceTests : EngineFixture
{
    private readonly Model _model = Model.Parse("two-bone.glb", TwoBoneModel.Glb());

    [Fact]
    public void A_model_instance_builds_the_model_below_its_object_once_and_a_copy_builds_its_own()
    {
        var holder = new SceneObject("Holder");
        holder.AddComponent<ModelInstance>().Model = _model;
        // The mesh's node, the bones' root and the skinned part (named like the mesh's node).
        Assert.Equal(["Character", "Character", "Root"], holder.Node.Children.Select(c => c.SceneObject.Name).Order().ToArray());
        Assert.NotNull(holder.GetComponent<Animator>());

        SceneObject copy = SceneObject.Instantiate(holder);
        // Three rather than six: the copy must not keep cloned children and also build the model
        // again below itself.
        Assert.Equal(3, copy.Node.ChildCount);
        SkinnedMeshRenderer skin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.All(skin.Bones!, b => Assert.True(b.IsChildOf(copy.Node), $"bone {b.SceneObject.Name} is not the copy's"));

        // Clearing the model removes the built nodes at once, since no frame is stepped before the
        // count.
        holder.GetComponent<ModelInstance>()!.Model = null;
        Assert.Equal(0, holder.Node.ChildCount);
    }

    [Fact]
    public void A_copied_skinned_model_follows_its_own_bones()
    {
        // A looping clip would wrap time 1 back to its start, and the copy would be drawn
        // straight.
        foreach (AnimationClip clip in _model.Clips) clip.Loop = false;
        SceneObject original = _model.Instantiate();
        var eye = new SceneObject("Eye");
        eye.Node.Position = new Vector3(0f, 1f, -10f);
        eye.AddComponent<Camera>();
        SceneObject copy = SceneObject.Instantiate(original);
        copy.GetComponent<Animator>()!.Play("Bend", 0, 1f);
        original.GetComponent<Animator>()!.Play("Bend", 0, 0f);
        // A frame of zero length poses and draws both objects without moving either animator off
        // its chosen time.
        Frames(1, 0f);

        SkinnedMeshRenderer skin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.All(skin.Bones!, b => Assert.True(b.IsChildOf(copy.Node), $"bone {b.SceneObject.Name} is not the copy's"));
        // The copy's bar is bent (its top corner out at x 1), the original's straight.
        DrawCall[] bars = Backend.LastDrawCalls.Where(c => c.Kind == DrawKind.Mesh && c.Geometry == "Bar").ToArray();
        Assert.Equal(2, bars.Length);
        // Corner 5 rests at (-0.5, 2) in engine space; Tip's turn by -90 degrees about (0, 1)
        // carries it to (1, 1.5).
        Assert.Contains(bars, c => MathF.Abs(c.Corners![5].X - 1f) < 1e-4f);
        Assert.Contains(bars, c => MathF.Abs(c.Corners![5].X + 0.5f) < 1e-4f);
    }

    [Fact]
    public void A_template_in_a_bundle_holds_an_animated_model_of_the_same_bundle_and_plays_it()
    {
        var writer = new BundleWriter();
        writer.Add("models/two-bone.glb", AssetKind.Model, TwoBoneModel.Glb());
        writer.Add("ui/hero.json", AssetKind.Template, Encoding.UTF8.GetBytes("""
            {"template": {"name": "Hero", "components": [{"type": "ModelInstance", "fields": {"Model": "models/two-bone.glb"}}]}}
            """));
        ContentBundle bundle = ContentBundle.LoadFromMemory(writer.ToArray(), "heroes")!;
        SceneObject hero = bundle.LoadAsset<Template>("ui/hero.json")!.Instantiate();
        Animator animator = hero.GetComponent<ModelInstance>()!.Animator!;

        Assert.True(animator.Play("Lift", 0, 0.5f));
        Frames(1, 0f);
        // Lift raises Root from 0 to 1, so half of the clip gives 0.5.
        Assert.Equal(0.5f, hero.Node.Find("Root")!.LocalPosition.Y, 4);
        Assert.Equal(2, animator.Controller!.AnimationClips.Length);
    }
}
