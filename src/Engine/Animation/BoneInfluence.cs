namespace Engine.Animation;

/// <summary>The up to four bones that move one vertex, as indices into a skin's bind poses, with weights that add up to one.</summary>
public readonly record struct BoneInfluence(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);
