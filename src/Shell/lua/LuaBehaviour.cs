/*
 * Routes a window's lifecycle and control events into Lua. Lifecycle methods call the module named
 * by the scene object, while the Add methods replace a control's listeners with one that calls a
 * given Lua function. Most registrations pass through Keep, which stores the function under the
 * control object's instance id and releases the one held there before. Destroying the window
 * releases whatever is still kept.
 */
using System.Numerics;
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua;

namespace Framework;

/// <summary>
/// Ties a window to the Lua module named like its scene object: forwards the lifecycle, and connects the
/// window's controls to Lua functions (kept per control object until released).
/// </summary>
public class LuaBehaviour : View
{
    public const string SoundModule = "SoundManager";
    public const string ClickSound = "PlayClick";

    /// <summary>Kept functions by the instance id of their control's scene object.</summary>
    protected Dictionary<int, LuaFunction> buttons = new();

    internal int KeptCount => buttons.Count;

    /// <summary>
    /// Awake alone hands the scene object to Lua, so the module has to hold on to it there if its
    /// later lifecycle functions need it.
    /// </summary>
    protected override void Awake() => Util.CallMethod(SceneObject.Name, "Awake", SceneObject);

    protected override void OnEnable() => Util.CallMethod(SceneObject.Name, "OnEnable");

    protected override void Start() => Util.CallMethod(SceneObject.Name, "Start");

    protected override void OnDisable() => Util.CallMethod(SceneObject.Name, "OnDisable");

    protected override void OnDestroy()
    {
        // Lua's OnDestroy runs first, while the kept functions are still held; they are released
        // only afterwards, before memory is cleared.
        string name = SceneObject.Name;
        Util.CallMethod(name, "OnDestroy");
        ClearClick();
        Util.ClearMemory();
        Util.Log("~" + name + " was destroy!");
    }

    public void AddClick(SceneObject? gameObj, LuaFunction? luaFunction)
    {
        // An object without a Button passes this check but is turned away by Keep, which rejects a
        // null control.
        if (gameObj is null || !LuaRef.IsValidRef(luaFunction)) return;
        AddClick(gameObj.GetComponent<Button>(), luaFunction);
    }

    public void AddClick(Button? button, LuaFunction? luaFunction) => KeepClick(button, luaFunction, null, withSelf: false, sound: true);

    public void AddClick(Button? button, LuaFunction? luaFunction, LuaTable? self) => KeepClick(button, luaFunction, self, withSelf: true, sound: true);

    public void AddClickWithoutSound(Button? button, LuaFunction? luaFunction) => KeepClick(button, luaFunction, null, withSelf: false, sound: false);

    public void AddClickWithoutSound(Button? button, LuaFunction? luaFunction, LuaTable? self) => KeepClick(button, luaFunction, self, withSelf: true, sound: false);

    public void AddToggleClick(SceneObject? gameObj, LuaFunction? luaFunction)
    {
        if (gameObj is null || !LuaRef.IsValidRef(luaFunction)) return;
        AddToggleClick(gameObj.GetComponent<Toggle>(), luaFunction);
    }

    public void AddToggleClick(Toggle? tog, LuaFunction? luaFunction) => KeepToggle(tog, luaFunction, null, withSelf: false);

    public void AddToggleClick(Toggle? tog, LuaFunction? luaFunction, LuaTable? self) => KeepToggle(tog, luaFunction, self, withSelf: true);

    public void AddScrollRectChange(SceneObject? obj, LuaFunction? luaFunction)
    {
        // A null object or a missing ScrollRect both end as null here, so Keep's single check
        // covers them.
        ScrollRect? scroll = obj?.GetComponent<ScrollRect>();
        if (!Keep(scroll, luaFunction)) return;
        // The object is captured at registration, so Lua receives the control's scene object first
        // and the new value after it.
        SceneObject owner = scroll!.SceneObject;
        scroll.OnValueChanged.RemoveAllListeners();
        scroll.OnValueChanged.AddListener(position =>
        {
            if (LuaRef.IsValidRef(luaFunction)) luaFunction!.Call(owner, position);
        });
    }

    public void AddSliderChange(Slider? slider, LuaFunction? luaFunction)
    {
        if (!Keep(slider, luaFunction)) return;
        SceneObject owner = slider!.SceneObject;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value =>
        {
            if (LuaRef.IsValidRef(luaFunction)) luaFunction!.Call(owner, value);
        });
    }

    /// <summary>Not kept: later registrations and <see cref="ClearClick"/> leave this function alone.</summary>
    public void AddItemTogClick(Toggle? toggle, LuaFunction? luaFunction, int index, LuaTable? itemData)
    {
        // Bypassing Keep means the caller still owns the function and must release it. Index and
        // itemData are captured now, so an item that comes to show other data must be registered
        // again.
        if (!Alive(toggle) || !LuaRef.IsValidRef(luaFunction)) return;
        SceneObject owner = toggle!.SceneObject;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (LuaRef.IsValidRef(luaFunction)) luaFunction!.Call(owner, index, itemData, isOn);
        });
    }

    /// <summary>
    /// Releases the function but leaves the control's listener attached, which is why each listener
    /// tests its reference before calling.
    /// </summary>
    public void RemoveClick(SceneObject? gameObj)
    {
        if (gameObj is null) return;
        if (!buttons.Remove(gameObj.InstanceId, out LuaFunction? function)) return;
        function.EndPCall();
        function.Dispose();
    }

    public void ClearClick()
    {
        foreach (LuaFunction f in buttons.Values)
        {
            // One function may be kept under several controls or have been released elsewhere, so
            // validity is tested before each Dispose.
            if (f.IsValid) f.Dispose();
        }
        buttons.Clear();
    }

    /// <summary><paramref name="withSelf"/>: the method form, which passes <paramref name="self"/> first even when it is nil.</summary>
    private void KeepClick(Button? button, LuaFunction? luaFunction, LuaTable? self, bool withSelf, bool sound)
    {
        // Keep must succeed before the listeners are touched: a rejected call leaves the button's
        // current listeners in place.
        if (!Keep(button, luaFunction)) return;
        SceneObject owner = button!.SceneObject;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            if (!LuaRef.IsValidRef(luaFunction)) return;
            if (withSelf) luaFunction!.Call(self, owner);
            else luaFunction!.Call(owner);
            // Reached only after a valid function was called; a click whose function is gone plays
            // no sound.
            if (sound) Util.CallMethod(SoundModule, ClickSound);
        });
    }

    private void KeepToggle(Toggle? tog, LuaFunction? luaFunction, LuaTable? self, bool withSelf)
    {
        if (!Keep(tog, luaFunction)) return;
        SceneObject owner = tog!.SceneObject;
        tog.OnValueChanged.RemoveAllListeners();
        tog.OnValueChanged.AddListener(isOn =>
        {
            if (!LuaRef.IsValidRef(luaFunction)) return;
            if (withSelf) luaFunction!.Call(self, owner, isOn);
            else luaFunction!.Call(owner, isOn);
        });
    }

    /// <summary>Steps common to kept registrations: checks, release of the earlier function, store.</summary>
    private bool Keep(Component? control, LuaFunction? luaFunction)
    {
        // Both checks come before RemoveClick, so a dead control or invalid function does not cost
        // the control its earlier registration.
        if (!Alive(control) || !LuaRef.IsValidRef(luaFunction)) return false;
        RemoveClick(control!.SceneObject);
        // The key belongs to the scene object, not the component: a Button and a Slider on one
        // object share a single slot, and registering the second releases the first's function.
        buttons[control.SceneObject.InstanceId] = luaFunction!;
        return true;
    }

    private static bool Alive(Component? c) => c is not null && c.IsAlive;
}
