/*
 * Tracks windows by name in two collections: m_UIDict holds the instances made, m_UIList the names
 * meant to be open, which SortUI turns into sibling order. ShowUI loads a template through a
 * callback that ends in Create, while ShowUI2 builds from built-in resources within the call; both
 * put the name on the list first. Hiding keeps the instance for reuse, whereas closing destroys it
 * and releases its bundle. The stack behind Push and Pop and the material helpers work apart from
 * these collections.
 */
using System.Numerics;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua;
using Material = Quenmoor.Engine.Assets.Material;

namespace Framework;

/// <summary>Opens, hides, closes and orders the windows under the background canvas; keeps a navigation stack; grey and dissolve materials.</summary>
public class UIManager : ScriptComponent
{
    public const string GreyMaterialPath = "Material/Grey";
    public const string DissolveMaterialPath = "Material/UIDissolve";
    public const string DissolveName = "UIDissolve";

    private Canvas? m_UiCanvas;
    private Node? m_BgCanvas;
    private Node? m_MainCanvas;
    private Node? m_PopCanvas;
    private Node? m_TipsCanvas;
    private Node? m_GuideCanvas;
    private Material? m_GreyMaterial;
    /// <summary>
    /// Holds open and hidden windows alike; a hidden one is shown again from here without a new
    /// load.
    /// </summary>
    private readonly Dictionary<string, SceneObject> m_UIDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Includes names whose windows are still loading. A name appears at most once, because
    /// MoveToTop removes it before adding it.
    /// </summary>
    private readonly List<string> m_UIList = new();
    private readonly Stack<SceneObject> m_UIStack = new();

    /// <summary>The content bundle manager windows load from, handed over by start-up once it exists.</summary>
    internal ResourceManager? Bundles;

    /// <summary>Where window templates come from: <see cref="Bundles"/> unless a test puts its own.</summary>
    internal Action<string, string, Action<object?[]>>? TemplateLoader;

    /// <summary>
    /// Receives the bundle name, such as "ui/shop", and when set takes the place of the unload
    /// through Bundles.
    /// </summary>
    internal Action<string>? BundleRelease;

    /// <summary>The canvas of the active object "UICanvas", or null while there is none.</summary>
    public Canvas? UICanvas => Alive(m_UiCanvas) ? m_UiCanvas : m_UiCanvas = SceneObject.Find("UICanvas")?.GetComponent<Canvas>();

    public Node? BgCanvas => Tagged(ref m_BgCanvas, "BgCanvas");

    public Node? MainCanvas => Tagged(ref m_MainCanvas, "MainCanvas");

    public Node? PopCanvas => Tagged(ref m_PopCanvas, "PopCanvas");

    public Node? TipsCanvas => Tagged(ref m_TipsCanvas, "TipsCanvas");

    public Node? GuideCanvas => Tagged(ref m_GuideCanvas, "GuideCanvas");

    /// <summary>
    /// A load that yields null is not remembered, so the next read tries again.
    /// </summary>
    public Material? Grey => m_GreyMaterial ??= Resources.Load<Material>(GreyMaterialPath);

    /// <summary>The open list, oldest first (read-only view).</summary>
    public IReadOnlyList<string> OpenList => m_UIList;

    /// <summary>
    /// Also returns hidden windows; null means the name has no entry.
    /// </summary>
    public SceneObject? GetWindow(string uiName) => m_UIDict.GetValueOrDefault(uiName);

    public void ShowUI(string uiName, LuaFunction? luaFunction, LuaTable? luaTable)
    {
        // Listed before the load starts, so that Create can tell whether the window is still
        // wanted: a hide or close in the meantime takes the name off again.
        MoveToTop(uiName);
        if (m_UIDict.TryGetValue(uiName, out SceneObject? window) && window.IsAlive)
        {
            window.SetActive(true);
            if (luaFunction is not null) luaFunction.Call(luaTable, window);
            Util.Log("ShowUI::>> " + uiName);
            SortUI();
            return;
        }
        string bundle = BundleName(uiName);
        Action<object?[]> created = objects => Create(uiName, objects, luaFunction, luaTable);
        if (TemplateLoader is not null) TemplateLoader(bundle, uiName, created);
        else if (Bundles is not null) Bundles.LoadPrefab(bundle, uiName, created);
        else Util.LogError("ShowUI: no content bundle manager to load \"{0}\" from yet", bundle);
    }

    public void ShowUI2(string uiName, string? typeName)
    {
        MoveToTop(uiName);
        if (m_UIDict.TryGetValue(uiName, out SceneObject? window) && window.IsAlive)
        {
            window.SetActive(true);
            Util.Log("ShowUI::>> " + uiName);
            SortUI();
            return;
        }
        if (Util.Load(BundleName(uiName)) is not { } template) return;
        window = template.Instantiate();
        window.Name = uiName;
        Util.SetParent(BgCanvas, window.Node);
        // An empty typeName makes the window's own name the component type.
        Util.AddComponent(window, string.IsNullOrEmpty(typeName) ? uiName : typeName);
        Stretch(window);
        m_UIDict[uiName] = window;
        Util.Log("CreateUI::>> " + uiName);
        // A HideUI call made while the component was being added could only take the name off the
        // list, as the window was not registered yet; the hiding is done here.
        if (!m_UIList.Contains(uiName)) HideUI(uiName);
        SortUI();
    }

    public void HideUI(string uiName)
    {
        m_UIList.Remove(uiName);
        if (m_UIDict.TryGetValue(uiName, out SceneObject? window) && window.IsAlive) window.SetActive(false);
    }

    public void CloseUI(string uiName)
    {
        m_UIList.Remove(uiName);
        if (!m_UIDict.TryGetValue(uiName, out SceneObject? window)) return;
        if (window.IsAlive)
        {
            SceneObject.Destroy(window);
            Release(uiName);
        }
        m_UIDict.Remove(uiName);
    }

    public void HideAll()
    {
        // Iterates over a copy of the keys, since scripts that react to being deactivated could
        // open or close windows during the loop.
        foreach (string name in m_UIDict.Keys.ToArray()) HideUI(name);
        // HideUI above covers only names that have an entry. Clearing the rest makes windows still
        // loading come up hidden.
        m_UIList.Clear();
    }

    public void CloseAllUI()
    {
        foreach ((string name, SceneObject window) in m_UIDict.ToArray())
        {
            SceneObject.Destroy(window);
            Release(name);
        }
        m_UIDict.Clear();
        m_UIList.Clear();
    }

    /// <summary>Each open window goes to the sibling position of its index in the open list (names still loading leave gaps).</summary>
    public void SortUI()
    {
        for (int i = 0; i < m_UIList.Count; i++)
        {
            if (m_UIDict.TryGetValue(m_UIList[i], out SceneObject? window) && window.IsAlive) window.Node.SetSiblingIndex(i);
        }
    }

    /// <summary>
    /// The old top is deactivated before the new one is activated, so pushing the object already on
    /// top leaves it active.
    /// </summary>
    public void Push(SceneObject nextContext)
    {
        if (m_UIStack.Count > 0) m_UIStack.Peek().SetActive(false);
        m_UIStack.Push(nextContext);
        nextContext.SetActive(true);
    }

    /// <summary>
    /// With A below B, B is deactivated and A shown again. The popped object is not destroyed, and
    /// an empty stack is left as it is.
    /// </summary>
    public void Pop()
    {
        if (m_UIStack.Count > 0) m_UIStack.Pop().SetActive(false);
        if (m_UIStack.Count > 0) m_UIStack.Peek().SetActive(true);
    }

    public SceneObject? PeekOrNull() => m_UIStack.Count > 0 ? m_UIStack.Peek() : null;

    /// <summary>
    /// Turning grey off assigns null, which also drops a dissolve material set earlier.
    /// </summary>
    public void SetGrey(Graphic sprite, bool isGrey) => sprite.Material = isGrey ? Grey : null;

    public void SetDissolve(Graphic sprite, bool isDissolve, Vector2 scale, Vector4 color, float range, float width, float softness)
    {
        if (!isDissolve)
        {
            sprite.Material = null;
            return;
        }
        // The name marks a material assigned by an earlier call, so repeated calls, for instance
        // to animate range, update its properties without loading it again.
        if (!sprite.HasCustomMaterial || sprite.Material?.Name != DissolveName)
        {
            sprite.Material = Resources.Load<Material>(DissolveMaterialPath);
            if (sprite.HasCustomMaterial) sprite.Material!.Name = DissolveName;
        }
        if (!sprite.HasCustomMaterial || sprite.Material is not { } m) return;
        if (m.HasProperty("_NoiseTex")) m.SetTextureScale("_NoiseTex", scale);
        if (m.HasProperty("_DissolveColor")) m.SetColor("_DissolveColor", new Quenmoor.Engine.Rendering.Color(color.X, color.Y, color.Z, color.W));
        if (m.HasProperty("_DissolveRange")) m.SetFloat("_DissolveRange", range);
        if (m.HasProperty("_DissolveWidth")) m.SetFloat("_DissolveWidth", width);
        if (m.HasProperty("_DissolveSoftness")) m.SetFloat("_DissolveSoftness", softness);
    }

    private void Create(string uiName, object?[] objects, LuaFunction? luaFunction, LuaTable? luaTable)
    {
        if (objects.Length == 0 || objects[0] is not Template template) return;
        if (m_UIDict.ContainsKey(uiName)) return;
        SceneObject window = template.Instantiate();
        window.Name = uiName;
        Util.SetParent(BgCanvas, window.Node);
        window.AddComponent<LuaBehaviour>();
        Stretch(window);
        // Registered before the Lua call, so that the function can already find, hide or close the
        // window through this manager.
        m_UIDict[uiName] = window;
        if (luaFunction is not null) luaFunction.Call(luaTable, window);
        Util.Log("CreateUI::>> " + uiName);
        // Catches a name hidden or closed during the load or by the Lua function just called;
        // without this the window would stay active though it is not on the open list.
        if (!m_UIList.Contains(uiName)) HideUI(uiName);
        SortUI();
    }

    /// <summary>
    /// Both callers run this after setting the parent, so offsets, rotation and scale left over
    /// from the template or the move are cleared.
    /// </summary>
    private static void Stretch(SceneObject window)
    {
        RectTransform rt = window.GetComponent<RectTransform>() ?? window.AddComponent<RectTransform>();
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        window.Node.LocalEulerAngles = Vector3.Zero;
        window.Node.LocalScale = Vector3.One;
    }

    private void MoveToTop(string uiName)
    {
        // Showing A again turns the list A, B, C into B, C, A.
        m_UIList.Remove(uiName);
        m_UIList.Add(uiName);
    }

    private void Release(string uiName)
    {
        if (BundleRelease is not null) BundleRelease(BundleName(uiName));
        else Bundles?.UnloadAssetBundle(BundleName(uiName), false);
    }

    /// <summary>
    /// "Shop" gives "ui/shop". The window dictionary does compare case, so "Shop" and "shop" are
    /// two windows sharing one bundle name.
    /// </summary>
    private static string BundleName(string uiName) => "ui/" + uiName.ToLowerInvariant();

    /// <summary>The built-in resource that <see cref="ShowUI2"/> makes the window <paramref name="uiName"/> from.</summary>
    public static string BuiltInTemplate(string uiName) => BundleName(uiName);

    private static Node? Tagged(ref Node? cache, string tag)
    {
        // A cached node serves only while its object lives. A failed search stores null, so the
        // next read searches again.
        if (cache is not null && cache.SceneObject.IsAlive) return cache;
        return cache = SceneObject.FindWithTag(tag)?.Node;
    }

    private static bool Alive(object? o) => EngineObject.IsAlive(o);
}
