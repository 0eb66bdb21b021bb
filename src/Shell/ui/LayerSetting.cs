using Framework.Utility;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>Layer names, and moving an object with its active descendants to a named layer.</summary>
public class LayerSetting
{
    public const string Default = "Default";
    public const string UILayer = "UILayer";
    public const string MapLayer = "MapLayer";
    public const string UI = "UI";
    public const string EffectLayer = "Effect";

    /// <summary>Inactive descendants and their subtrees keep their layers; an unknown name changes nothing and is logged.</summary>
    public static void ChangeLayer(SceneObject gameObj, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Util.LogWarning("LayerSetting.ChangeLayer: no layer named \"{0}\"; \"{1}\" keeps its layers", layerName, gameObj.Name);
            return;
        }
        Util.SetLayerOfActive(gameObj.Node, layer);
    }

    public static void ChangeLayer(Component component, string layerName) => ChangeLayer(component.SceneObject, layerName);
}
