/*
 * Turns changes in an object's active state and a script's Enabled flag into lifecycle hooks, and
 * keeps World's hook lists in step. Attaching, refreshing and setting Enabled all end in
 * SyncActivation, which compares the wanted state with _enabledState and runs the hooks for the
 * difference. World's loops later call Start and the frame hooks through the Invoke methods.
 * Destruction runs RunDisablePhase and then RunDestroyPhase. State fields change before their hook
 * is called, so a hook may re-enter this code.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Tasks;

namespace Quenmoor.Engine.Scene;

/// <summary>
/// A component with lifecycle hooks. Order: Awake then OnEnable inside AddComponent (or when the object first
/// becomes active); Start once before the first FixedUpdate/Update; OnDisable on disable, deactivation and before
/// destruction while enabled; OnDestroy last, only if Awake ran.
/// </summary>
public abstract class ScriptComponent : Component
{
    /// <summary>
    /// Each constant belongs to one World hook list and indexes Slots, so the values must stay
    /// below the length of HookSlots: 0 to 6 for 7 elements.
    /// </summary>
    internal const int UpdateSlot = 0;
    internal const int LateUpdateSlot = 1;
    internal const int FixedUpdateSlot = 2;
    internal const int StartSlot = 3;
    internal const int ApplicationSlot = 4;
    internal const int DrawSlot = 5;
    internal const int GuiSlot = 6;

    internal HookSlots Slots;
    /// <summary>
    /// Decides list membership: World adds a script to a frame list when the matching bit is set
    /// here.
    /// </summary>
    internal readonly HookMask Hooks;

    private bool _enabled = true;
    private bool _awoken;
    /// <summary>
    /// The state last acted on, whereas _enabled is the wish. An enabled script on an inactive
    /// object has _enabled true and this false.
    /// </summary>
    private bool _enabledState;
    private bool _started;

    protected ScriptComponent()
    {
        Hooks = HookDetector.Get(GetType());
        ((Span<int>)Slots).Fill(-1);
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SyncActivation();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    [JsonIgnore]
    public bool IsActiveAndEnabled => _enabledState;

    internal bool HasStarted => _started;

    public TaskHandle StartTask(IEnumerator routine) => TaskRunner.Start(this, routine);

    public void StopTask(TaskHandle? handle)
    {
        // A handle started by another script is ignored.
        if (handle is not null && handle.Owner == this) handle.Stop();
    }

    public void StopAllTasks() => TaskRunner.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// The hooks are protected, so World calls them through these methods. Exceptions pass through
    /// and are caught and logged in World's loops.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void InvokeUpdate() => Update();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void InvokeLateUpdate() => LateUpdate();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    internal void InvokeFocus(bool focused) => OnApplicationFocus(focused);

    internal void InvokeQuit() => OnApplicationQuit();

    internal void InvokeStart()
    {
        // Set first, so a Start that throws is not repeated: World has already taken the script
        // off StartList and still adds its frame hooks if it is enabled.
        _started = true;
        Start();
    }

    internal override void OnAttached()
    {
        // Independent of Enabled, so application events also reach disabled scripts; the entry
        // stays until RunDestroyPhase.
        if ((Hooks & HookMask.ApplicationEvents) != 0) World.ApplicationList.Add(this);
        SyncActivation();
    }

    internal override void SyncActivation()
    {
        if (!IsAlive || World.ActivationSuspended) return;
        bool active = SceneObject.ActiveInHierarchy && SceneObject.IsAlive;
        if (active && !_awoken)
        {
            // Set before the call so that an Awake which triggers another sync does not run twice.
            // Awake needs an active object but not an enabled script.
            _awoken = true;
            if (!Guard(Awake) || !IsAlive) return;
            // Awake may have deactivated the object, so the earlier value cannot be reused.
            active = SceneObject.ActiveInHierarchy;
        }
        bool wanted = active && _enabled;
        if (wanted && !_enabledState)
        {
            // If OnEnable sets Enabled to false, the nested sync finds this true and runs
            // OnDisable before OnEnable has returned.
            _enabledState = true;
            World.OnEnabled(this);
            Guard(OnEnable);
        }
        else if (!wanted && _enabledState)
        {
            _enabledState = false;
            World.OnDisabled(this);
            Guard(OnDisable);
        }
        // Deactivating the object stops the script's tasks; merely setting Enabled to false lets
        // them continue.
        if (!SceneObject.ActiveInHierarchy) TaskRunner.StopAll(this);
    }

    internal override void RunDisablePhase()
    {
        if (!_enabledState) return;
        _enabledState = false;
        World.OnDisabled(this);
        Guard(OnDisable);
    }

    internal override void RunDestroyPhase()
    {
        TaskRunner.StopAll(this);
        // True here when the script was enabled again after its disable phase; it leaves the lists
        // without another OnDisable.
        if (_enabledState)
        {
            _enabledState = false;
            World.OnDisabled(this);
        }
        World.ApplicationList.Remove(this);
        if (_awoken) Guard(OnDestroy);
        // Comes after OnDestroy, so the hook still sees IsAlive as true.
        MarkDestroyed();
    }

    /// <summary>
    /// Logs a hook's exception instead of passing it on, so one failing script does not stop the
    /// refresh or destruction of the others.
    /// </summary>
    private bool Guard(Action hook)
    {
        try
        {
            hook();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}

/// <summary>A script's position in each hook list, kept inline so components stay small and close together.</summary>
[InlineArray(7)]
internal struct HookSlots
{
    private int _element;
}
