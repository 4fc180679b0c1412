using Engine;

namespace Packer.Bake;

/// <summary>What the baker makes of one model: the mesh, its animation texture (skinned models only),
/// the clip names in texture order and the material that ties them together.</summary>
public sealed record BakedModel(string Name, Mesh Mesh, Texture2D? AnimTexture, string[] ClipNames, MaterialData Material);
