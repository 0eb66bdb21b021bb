namespace Quenmoor.Engine.Rendering;

/// <summary>The bones that move one vertex of a skinned mesh, up to four, each with its share of the move.</summary>
public readonly record struct SkinWeights(
    int BoneIndex0, float Weight0,
    int BoneIndex1 = 0, float Weight1 = 0f,
    int BoneIndex2 = 0, float Weight2 = 0f,
    int BoneIndex3 = 0, float Weight3 = 0f)
{
    /// <summary>The same bones with weights scaled to add up to 1 (unchanged when they add up to nothing).</summary>
    public SkinWeights Normalized()
    {
        float sum = Weight0 + Weight1 + Weight2 + Weight3;
        return sum <= 0f ? this : this with { Weight0 = Weight0 / sum, Weight1 = Weight1 / sum, Weight2 = Weight2 / sum, Weight3 = Weight3 / sum };
    }
}
