namespace Quenmoor.Engine.Animations;

/// <summary>A named state of a controller's layer: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; set; } = 1f;
}

/// <summary>One layer of states; layers after the first are laid over the ones before by their weight.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = [];

    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }

    /// <summary>Weight an animator starts the layer with (the first layer always counts fully).</summary>
    public float DefaultWeight { get; set; } = 1f;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public int StateCount => _states.Count;

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    internal AnimatorState Add(string name, AnimationClip clip)
    {
        if (FindState(name) is not null) throw new ArgumentException($"layer \"{Name}\" already has a state \"{name}\"", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }
}

/// <summary>What an <see cref="Animator"/> plays: layers of named states and the clip each state shows.</summary>
public abstract class RuntimeAnimatorController
{
    public string Name { get; set; } = string.Empty;

    public abstract IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    public int LayerCount => Layers.Count;

    /// <summary>The clip a state shows through this controller.</summary>
    public abstract AnimationClip ClipOf(AnimatorState state);

    /// <summary>Every clip the controller's states show, each once.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (AnimatorControllerLayer layer in Layers)
            {
                foreach (AnimatorState state in layer.States)
                {
                    AnimationClip clip = ClipOf(state);
                    if (!clips.Contains(clip)) clips.Add(clip);
                }
            }
            return clips.ToArray();
        }
    }
}

/// <summary>Layers and states built by hand or from a model's clips (one state per clip, named like it).</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = [];

    public override IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Adds a state to layer <paramref name="layer"/>, making the first layer when there is none.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, int layer = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (_layers.Count == 0) AddLayer("Base Layer");
        if ((uint)layer >= (uint)_layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"controller \"{Name}\" has {_layers.Count} layers");
        return _layers[layer].Add(name, clip);
    }

    public override AnimationClip ClipOf(AnimatorState state) => state.Clip;

    /// <summary>One layer with a state per clip, named like the clip; the first clip's state is entered first.</summary>
    public static AnimatorController FromClips(string name, IEnumerable<AnimationClip> clips)
    {
        var controller = new AnimatorController { Name = name };
        controller.AddLayer("Base Layer");
        foreach (AnimationClip clip in clips) controller.AddState(clip.Name, clip);
        return controller;
    }
}

/// <summary>
/// Another controller's layers and states with some of their clips replaced: a state whose clip is named in the
/// overrides shows the replacement instead.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController()
    {
    }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => BaseController = controller;

    /// <summary>The controller whose states are played.</summary>
    public RuntimeAnimatorController? BaseController { get; set; }

    public override IReadOnlyList<AnimatorControllerLayer> Layers => BaseController?.Layers ?? [];

    public int OverridesCount => _overrides.Count;

    /// <summary>Shows <paramref name="clip"/> wherever the base shows the clip named <paramref name="originalClipName"/>; null puts the original back.</summary>
    public void SetClip(string originalClipName, AnimationClip? clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(originalClipName);
        if (clip is null) _overrides.Remove(originalClipName);
        else _overrides[originalClipName] = clip;
    }

    /// <summary>The clip shown in place of the one named <paramref name="originalClipName"/>, or null when it is not replaced.</summary>
    public AnimationClip? GetClip(string originalClipName) => _overrides.GetValueOrDefault(originalClipName);

    public override AnimationClip ClipOf(AnimatorState state)
    {
        AnimationClip original = BaseController?.ClipOf(state) ?? state.Clip;
        return _overrides.GetValueOrDefault(original.Name) ?? original;
    }
}
