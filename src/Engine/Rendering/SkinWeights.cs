namespace Quenmoor.Engine.Rendering;

/// <summary>The bones that move one vertex of a skinned mesh, up to four, each with its share of the move.</summary>
public struct SkinWeights
{
    public int BoneIndex0 { get; set; }
    public int BoneIndex1 { get; set; }
    public int BoneIndex2 { get; set; }
    public int BoneIndex3 { get; set; }

    public float Weight0 { get; set; }
    public float Weight1 { get; set; }
    public float Weight2 { get; set; }
    public float Weight3 { get; set; }

    /// <summary>The same bones with weights scaled to add up to 1 (unchanged when they add up to nothing).</summary>
    public readonly SkinWeights Normalized()
    {
        float sum = Weight0 + Weight1 + Weight2 + Weight3;
        if (sum <= 0f) return this;
        SkinWeights result = this;
        result.Weight0 /= sum;
        result.Weight1 /= sum;
        result.Weight2 /= sum;
        result.Weight3 /= sum;
        return result;
    }
}
