namespace Engine;

/// <summary>Draws one mesh with its materials at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Mesh? DrawMesh => Mesh;
}
