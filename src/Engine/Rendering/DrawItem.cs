using System.Numerics;

namespace Engine.Rendering;

/// <summary>One submesh to draw with one material at a model matrix (row vectors, local to world).</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int Submesh, Material Material, Matrix4x4 Model, float SortKey);
