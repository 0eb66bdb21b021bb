using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.Scene;

/// <summary>Everything the scene holds: the root objects in order and the hook lists the frame loop walks.</summary>
public static class World
{
    private static readonly List<SceneObject> _roots = new();
    private static int _suspended;

    internal static readonly HookList UpdateList = new(ScriptComponent.UpdateSlot);
    internal static readonly HookList LateUpdateList = new(ScriptComponent.LateUpdateSlot);
    internal static readonly HookList FixedUpdateList = new(ScriptComponent.FixedUpdateSlot);
    internal static readonly HookList StartList = new(ScriptComponent.StartSlot);
    internal static readonly HookList ApplicationList = new(ScriptComponent.ApplicationSlot);
    internal static readonly HookList DrawList = new(ScriptComponent.DrawSlot);
    internal static readonly HookList GuiList = new(ScriptComponent.GuiSlot);

    public static IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Destroys every object and empties the hook lists; the host's reset starts here.</summary>
    internal static void Clear()
    {
        DestroyAll();
        _roots.Clear();
        _suspended = 0;
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        StartList.Clear();
        ApplicationList.Clear();
        DrawList.Clear();
        GuiList.Clear();
    }

    /// <summary>Destroys every root object present now, as the application ends.</summary>
    internal static void DestroyAll()
    {
        foreach (SceneObject root in _roots.ToArray())
        {
            try
            {
                SceneObject.Destroy(root);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static bool ActivationSuspended => _suspended > 0;

    /// <summary>Builds a hierarchy without running hooks; the hooks run when the returned scope ends.</summary>
    internal static ActivationScope SuspendActivation(SceneObject? root) => new(root);

    internal readonly struct ActivationScope : IDisposable
    {
        private readonly SceneObject? _root;

        public ActivationScope(SceneObject? root)
        {
            _root = root;
            _suspended++;
        }

        public void Dispose()
        {
            _suspended--;
            if (_suspended == 0 && _root is { IsAlive: true }) _root.RefreshSubtree();
        }
    }

    internal static void AddRoot(SceneObject o) => _roots.Add(o);

    internal static void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal static int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal static void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal static void OnEnabled(ScriptComponent c)
    {
        if (c is IDrawable) DrawList.Add(c);
        if (c is ImmediateGui.IImmediateGui) GuiList.Add(c);
        if (c.HasStarted) AddFrameHooks(c);
        else StartList.Add(c);
    }

    internal static void OnDisabled(ScriptComponent c)
    {
        DrawList.Remove(c);
        GuiList.Remove(c);
        StartList.Remove(c);
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedUpdateList.Remove(c);
    }

    private static void AddFrameHooks(ScriptComponent c)
    {
        if ((c.Hooks & HookMask.Update) != 0) UpdateList.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) LateUpdateList.Add(c);
        if ((c.Hooks & HookMask.FixedUpdate) != 0) FixedUpdateList.Add(c);
    }

    /// <summary>Runs Start on every enabled script that has not started yet, including ones added meanwhile.</summary>
    internal static void RunPendingStarts()
    {
        if (StartList.Count == 0) return;
        StartList.BeginOpenPass();
        for (int i = 0; i < StartList.End; i++)
        {
            ScriptComponent? c = StartList[i];
            if (c is null) continue;
            StartList.Remove(c);
            try
            {
                c.InvokeStart();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            if (c.IsAlive && c.IsActiveAndEnabled) AddFrameHooks(c);
        }
        StartList.EndPass();
    }

    internal static void RunUpdate()
    {
        int n = UpdateList.BeginPass();
        int i = 0;
        // One try around the whole pass keeps the loop tight; a throw resumes with the next component.
        // Items is read each time: a component added meanwhile may have grown the array.
        while (i < n)
        {
            try
            {
                for (; i < n; i++) UpdateList.Items[i]?.InvokeUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
        UpdateList.EndPass();
    }

    internal static void RunLateUpdate()
    {
        int n = LateUpdateList.BeginPass();
        int i = 0;
        // One try around the whole pass keeps the loop tight; a throw resumes with the next component.
        // Items is read each time: a component added meanwhile may have grown the array.
        while (i < n)
        {
            try
            {
                for (; i < n; i++) LateUpdateList.Items[i]?.InvokeLateUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
        LateUpdateList.EndPass();
    }

    internal static void RunFixedUpdate()
    {
        int n = FixedUpdateList.BeginPass();
        int i = 0;
        // One try around the whole pass keeps the loop tight; a throw resumes with the next component.
        // Items is read each time: a component added meanwhile may have grown the array.
        while (i < n)
        {
            try
            {
                for (; i < n; i++) FixedUpdateList.Items[i]?.InvokeFixedUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
        FixedUpdateList.EndPass();
    }

    internal static void Draw(IRenderBackend backend)
    {
        int n = DrawList.BeginPass();
        for (int i = 0; i < n; i++)
        {
            if (DrawList[i] is not IDrawable d) continue;
            try
            {
                d.Draw(backend);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        DrawList.EndPass();
    }

    public static void SendApplicationPause(bool paused) => SendApplicationEvent(HookMask.ApplicationPause, paused);

    public static void SendApplicationFocus(bool focused) => SendApplicationEvent(HookMask.ApplicationFocus, focused);

    public static void SendApplicationQuit() => SendApplicationEvent(HookMask.ApplicationQuit, false);

    private static void SendApplicationEvent(HookMask hook, bool value)
    {
        int n = ApplicationList.BeginPass();
        for (int i = 0; i < n; i++)
        {
            ScriptComponent? c = ApplicationList[i];
            if (c is null || (c.Hooks & hook) == 0) continue;
            try
            {
                if (hook == HookMask.ApplicationPause) c.InvokePause(value);
                else if (hook == HookMask.ApplicationFocus) c.InvokeFocus(value);
                else c.InvokeQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        ApplicationList.EndPass();
    }
}
