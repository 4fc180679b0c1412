namespace Engine;

/// <summary>Render state that overrides the shader pass's own for one draw; only the parts in <see cref="Mask"/> apply.</summary>
public record struct RenderStateBlock(RenderStateMask Mask)
{
    public DepthState DepthState { get; set; } = DepthState.Default;
    public StencilState StencilState { get; set; } = StencilState.Default;
    public int StencilReference { get; set; }
}
