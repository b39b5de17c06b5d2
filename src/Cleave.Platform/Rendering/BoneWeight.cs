/*
 * Holds four bone indices with four weights, stored without any check.
 */
namespace Cleave.Platform.Rendering;

public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}
