/*
 * Combinable bits choosing which parts of a RenderStateBlock override the shader pass.
 */
namespace Engine;

[Flags]
public enum RenderStateMask
{
    Nothing = 0,
    Blend = 1,
    Raster = 2,
    Depth = 4,
    Stencil = 8,
    Everything = Blend | Raster | Depth | Stencil,
}
