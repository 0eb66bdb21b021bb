using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.Scene;

/// <summary>Everything the scene holds: the root objects in order and the hook lists the frame loop walks.</summary>
public static class World
{
    private static WorldState S => GameHost.Current.Objects;

    internal static HookList UpdateList => S.UpdateList;
    internal static HookList LateUpdateList => S.LateUpdateList;
    internal static HookList FixedUpdateList => S.FixedUpdateList;
    internal static HookList StartList => S.StartList;
    internal static HookList ApplicationList => S.ApplicationList;
    internal static HookList DrawList => S.DrawList;
    internal static HookList GuiList => S.GuiList;

    public static IReadOnlyList<SceneObject> Roots => S.Roots;

    /// <summary>Destroys every root object present now, as the application ends.</summary>
    internal static void DestroyAll()
    {
        foreach (SceneObject root in S.Roots.ToArray())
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

    internal static bool ActivationSuspended => S.Suspended > 0;

    /// <summary>Builds a hierarchy without running hooks; the hooks run when the returned scope ends.</summary>
    internal static ActivationScope SuspendActivation(SceneObject? root) => new(root);

    internal readonly struct ActivationScope : IDisposable
    {
        private readonly SceneObject? _root;

        public ActivationScope(SceneObject? root)
        {
            _root = root;
            S.Suspended++;
        }

        public void Dispose()
        {
            S.Suspended--;
            if (S.Suspended == 0 && _root is { IsAlive: true }) _root.RefreshSubtree();
        }
    }

    internal static void AddRoot(SceneObject o) => S.Roots.Add(o);

    internal static void RemoveRoot(SceneObject o) => S.Roots.Remove(o);

    internal static int RootIndex(SceneObject o) => S.Roots.IndexOf(o);

    internal static void MoveRoot(SceneObject o, int index)
    {
        if (!S.Roots.Remove(o)) return;
        S.Roots.Insert(Math.Clamp(index, 0, S.Roots.Count), o);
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
