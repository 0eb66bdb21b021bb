using System.Numerics;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tweens;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>
/// Floating messages on the tips canvas: each tip is borrowed from its kind's pool, rises and fades in a
/// sequence of its own and goes back to the pool when the sequence ends. Main thread only.
/// </summary>
public class TipsManager : ScriptComponent
{
    public const int TipsCount = 15;
    public const string TipsPoolName = "NormalTips";
    public const string ReducePoolName = "ReduceTips";
    public const string IconPoolName = "IconTips";

    /// <summary>The tip templates and the icon atlas in the built-in resources.</summary>
    public const string TemplateFolder = "ui/tips/";
    public const string IconAtlasPath = "Atlas/TipsIcons";

    /// <summary>Icon tips start within this distance of the canvas centre.</summary>
    public const float IconScatter = 240f;

    private GameObjectPool? m_TipsPool;
    private GameObjectPool? m_ReducePool;
    private GameObjectPool? m_IconPool;
    private SpriteAtlas? m_SpriteAtlas;
    private Node? m_TipsCanvas;

    /// <summary>The object tagged "TipsCanvas", searched again while it is missing.</summary>
    public Node? TipsCanvas
    {
        get
        {
            if (m_TipsCanvas is null || !m_TipsCanvas.SceneObject.IsAlive) m_TipsCanvas = SceneObject.FindWithTag("TipsCanvas")?.Node;
            return m_TipsCanvas;
        }
    }

    public GameObjectPool? TipsPool => m_TipsPool;

    public GameObjectPool? ReducePool => m_ReducePool;

    public GameObjectPool? IconPool => m_IconPool;

    protected override void Awake()
    {
        PoolManager? pools = Singleton.GetInstance<PoolManager>();
        m_TipsPool = MakePool(pools, TipsPoolName);
        m_ReducePool = MakePool(pools, ReducePoolName);
        m_IconPool = MakePool(pools, IconPoolName);
        m_SpriteAtlas = Resources.Load<SpriteAtlas>(IconAtlasPath);
        if (m_SpriteAtlas is null) Util.LogError("TipsManager: no icon atlas at " + IconAtlasPath);
    }

    public void ShowTips(string content, float centerX, float centerY) => ShowTips(content, new Vector3(centerX, centerY, 0f), 150f);

    /// <summary>A plain tip at <paramref name="pos"/> (local to the tips canvas) that rises by <paramref name="y"/> into place and again out.</summary>
    public void ShowTips(string content, Vector3 pos, float y)
    {
        if (m_TipsPool is null) return;
        SceneObject go = m_TipsPool.GetGameObject();
        Text? text = go.GetComponentInChildren<Text>(true);
        Node node = Place(go);
        if (text is not null) text.Content = content;
        go.SetActive(true);
        Reset(node, new Vector3(pos.X, pos.Y - y, 0f));
        if (text is not null) text.Color = text.Color.WithAlpha(0f);

        Sequence seq = Tweening.NewSequence();
        seq.Append(Tweening.MoveLocalY(node, pos.Y, 0.4f));
        if (text is not null) seq.Join(Tweening.Fade(text, 1f, 0.4f));
        seq.AppendInterval(1f);
        seq.Append(Tweening.MoveLocalY(node, pos.Y + y, 0.4f));
        if (text is not null) seq.Join(Tweening.Fade(text, 0f, 0.4f));
        End(seq, m_TipsPool, go);
    }

    /// <summary>An icon tip: the atlas sprite named <paramref name="type"/> beside the label <paramref name="content"/>.</summary>
    public void ShowTips(string type, string content, float y)
    {
        if (m_IconPool is null) return;
        SceneObject go = m_IconPool.GetGameObject();
        Image? image = go.GetComponentInChildren<Image>(true);
        TextLabel? label = go.GetComponentInChildren<TextLabel>(true);
        Vector2 anchor = string.IsNullOrEmpty(content) ? Vector2.Zero : EngineRandom.InsideUnitCircle() * IconScatter;
        var start = new Vector3(anchor.X, anchor.Y - y, 0f);
        Node node = Place(go);
        if (image is not null)
        {
            Sprite? sprite = m_SpriteAtlas?.GetSprite(type);
            image.Sprite = sprite;
            // Without its sprite the icon would show as a plain box; the label still shows.
            image.Enabled = sprite is not null;
            image.SetNativeSize();
        }
        if (label is not null) label.Content = content ?? string.Empty;
        go.SetActive(true);
        Reset(node, start);
        if (label is not null) label.Color = label.Color.WithAlpha(0f);

        Sequence seq = Tweening.NewSequence();
        seq.Append(Tweening.MoveLocalY(node, anchor.Y, 0.2f));
        if (label is not null) seq.Join(Tweening.Fade(label, 1f, 0.2f));
        seq.Append(Tweening.MoveLocalY(node, anchor.Y + 1.5f * y, 1.7f));
        if (label is not null) seq.Join(Tweening.Fade(label, 0f, 1.7f));
        End(seq, m_IconPool, go);
    }

    /// <summary>A tip that also swells to twice its size while it rises into place and shrinks back as it leaves.</summary>
    public void ShowReduceTips(string content, Vector3 pos, float y)
    {
        if (m_ReducePool is null) return;
        SceneObject go = m_ReducePool.GetGameObject();
        Text? text = go.GetComponent<Text>();
        var start = new Vector3(pos.X, pos.Y - y, 0f);
        Node node = Place(go);
        if (text is not null) text.Content = content;
        go.SetActive(true);
        Reset(node, start);
        if (text is not null) text.Color = text.Color.WithAlpha(0f);

        Sequence seq = Tweening.NewSequence();
        seq.Append(Tweening.MoveLocalY(node, pos.Y, 0.4f).SetEase(Ease.InCubic));
        if (text is not null) seq.Join(Tweening.Fade(text, 1f, 0.4f));
        seq.Join(Tweening.ScaleTo(node, new Vector3(2f, 2f, 1f), 0.4f).SetEase(Ease.InOutCubic));
        seq.AppendInterval(0.4f);
        seq.Append(Tweening.MoveLocalY(node, pos.Y + y, 0.4f).SetEase(Ease.OutCubic));
        if (text is not null) seq.Join(Tweening.Fade(text, 0f, 0.4f));
        seq.Join(Tweening.ScaleTo(node, Vector3.One, 0.4f).SetEase(Ease.InOutCubic));
        End(seq, m_ReducePool, go);
    }

    private Node Place(SceneObject go)
    {
        Util.SetParent(TipsCanvas, go.Node);
        return go.Node;
    }

    private static void Reset(Node node, Vector3 start)
    {
        // Lay the rectangle out under its new parent first, so the layout keeps the position set here.
        _ = node.SceneObject.GetComponent<RectTransform>()?.Rect;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        node.LocalPosition = start;
    }

    private static void End(Sequence seq, GameObjectPool pool, SceneObject go) =>
        seq.OnComplete(() =>
        {
            seq.Kill(false);
            pool.RecyleToPool(go);
        });

    private static GameObjectPool? MakePool(PoolManager? pools, string name)
    {
        Template? template = Resources.Load<Template>(TemplateFolder + name);
        if (template is null)
        {
            Util.LogError("TipsManager: no tip template at " + TemplateFolder + name);
            return null;
        }
        return pools?.CreatePool(name, template, TipsCount) ?? new GameObjectPool(name, template, TipsCount);
    }
}
