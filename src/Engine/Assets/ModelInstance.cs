using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Assets;

/// <summary>
/// Puts a model's parts below its own object, so a template can hold a whole model (its bones, its animator)
/// by naming it: <c>{"type": "ModelInstance", "fields": {"Model": "walker.glb"}}</c>. Setting another model
/// replaces the parts built for the last one.
/// </summary>
public sealed class ModelInstance : ScriptComponent
{
    private Model? _model;
    private readonly List<SceneObject> _built = [];

    public Model? Model
    {
        get => _model;
        set
        {
            if (ReferenceEquals(value, _model)) return;
            foreach (SceneObject o in _built) SceneObject.Destroy(o);
            _built.Clear();
            _model = value;
            if (value is null) return;
            int before = Node.ChildCount;
            value.Populate(SceneObject);
            for (int i = before; i < Node.ChildCount; i++) _built.Add(Node.GetChild(i).SceneObject);
        }
    }

    /// <summary>The animator playing the model's clips, or null for a model without any.</summary>
    [JsonIgnore]
    public Animations.Animator? Animator => GetComponent<Animations.Animator>();
}
