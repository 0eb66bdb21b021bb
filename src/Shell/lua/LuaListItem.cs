/*
 * Binds a list item's buttons, sliders and toggles to Lua methods, passing the item's table first,
 * then the control's object and any new value. Each Add method has Keep store the function under
 * the control object's name before it replaces the listeners. Names must therefore be unique
 * within an item, and RemoveClick or ClearClick has to free a name before it is registered again.
 */
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua;

namespace Framework;

/// <summary>Connects the controls of one list item to methods of its Lua table; kept by control object name.</summary>
public class LuaListItem : ScriptComponent
{
    protected Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);

    internal int KeptCount => buttons.Count;

    public void AddClick(SceneObject? gameObj, LuaFunction? luaFunction, LuaTable? self)
    {
        if (gameObj is null || !LuaRef.IsValidRef(luaFunction)) return;
        AddClick(gameObj.GetComponent<Button>(), luaFunction, self);
    }

    public void AddClick(Button? button, LuaFunction? luaFunction, LuaTable? self)
    {
        if (!Keep(button, luaFunction)) return;
        SceneObject owner = button!.SceneObject;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            if (LuaRef.IsValidRef(luaFunction)) luaFunction!.Call(self, owner);
        });
    }

    public void AddSliderChange(Slider? slider, LuaFunction? luaFunction, LuaTable? self)
    {
        if (!Keep(slider, luaFunction)) return;
        SceneObject owner = slider!.SceneObject;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value =>
        {
            if (LuaRef.IsValidRef(luaFunction)) luaFunction!.Call(self, owner, value);
        });
    }

    public void AddToggleClick(Toggle? tog, LuaFunction? luaFunction, LuaTable? self)
    {
        if (!Keep(tog, luaFunction)) return;
        SceneObject owner = tog!.SceneObject;
        tog.OnValueChanged.RemoveAllListeners();
        tog.OnValueChanged.AddListener(isOn =>
        {
            if (LuaRef.IsValidRef(luaFunction)) luaFunction!.Call(self, owner, isOn);
        });
    }

    /// <summary>
    /// Looks up the current name, so an object renamed since registration no longer finds its
    /// function.
    /// </summary>
    public void RemoveClick(SceneObject? gameObj)
    {
        if (gameObj is null) return;
        if (buttons.Remove(gameObj.Name, out LuaFunction? function)) function.Dispose();
    }

    public void ClearClick()
    {
        foreach (LuaFunction f in buttons.Values)
        {
            // The same function may be stored under two names; the test skips references that are
            // no longer valid.
            if (f.IsValid) f.Dispose();
        }
        buttons.Clear();
    }

    /// <summary>A name already kept fails with the map's duplicate-key error before anything changes.</summary>
    private bool Keep(Component? control, LuaFunction? luaFunction)
    {
        if (control is null || !control.IsAlive || !LuaRef.IsValidRef(luaFunction)) return false;
        // Add, unlike the indexer, throws on a repeated key: with "Btn" kept, a second control
        // named "Btn" raises ArgumentException, and its listeners stay as they were.
        buttons.Add(control.SceneObject.Name, luaFunction!);
        return true;
    }
}
