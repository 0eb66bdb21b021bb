using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Assets;

/// <summary>
/// Puts a model's parts below its own object, so a template can hold a whole model (its bones, its animator)
/// by naming it: <c>{"type": "ModelInstance", "fields": {"Model": "walker.glb"}}</c>. Setting another model
/// replaces the parts built for the last one; a copy of the object builds its own (a copied skinned part would
/// still follow the original's bones).
/// </summary>
public sealed class ModelInstance : ScriptComponent
{
    private Model? _model;

    public Model? Model
    {
        get => _model;
        set
        {
            if (ReferenceEquals(value, _model)) return;
            for (int i = Node.ChildCount - 1; i >= 0; i--)
            {
                SceneObject child = Node.GetChild(i).SceneObject;
                if (child.GetComponent<BuiltFromModel>() is not null) SceneObject.Destroy(child);
            }
            _model = value;
            if (value is null) return;
            int before = Node.ChildCount;
            value.Populate(SceneObject);
            for (int i = before; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.AddComponent<BuiltFromModel>();
        }
    }

    /// <summary>The animator playing the model's clips, or null for a model without any.</summary>
    [JsonIgnore]
    public Animations.Animator? Animator => GetComponent<Animations.Animator>();
}

/// <summary>Marks the objects a <see cref="ModelInstance"/> built, which it takes down again.</summary>
internal sealed class BuiltFromModel : Component;
