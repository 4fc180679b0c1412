using System.ComponentModel;

namespace Engine;

/// <summary>Draws one mesh with its materials at its object's transform.</summary>
[Description("A component drawing one mesh with one material; Enabled false hides it without destroying it.")]
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Mesh? DrawMesh => Mesh;
}
