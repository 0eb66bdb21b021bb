namespace Quenmoor.ContentFormat;

/// <summary>What an asset of a content bundle decodes to; the index names each kind in lower case.</summary>
public enum AssetKind
{
    Text,
    Template,
    Texture,
    Material,
    Atlas,
    Manifest,
    Model,
}
