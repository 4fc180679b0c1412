namespace Engine;

/// <summary>Serialised stencil override of a render-objects pass; nothing changes unless <see cref="OverrideStencilState"/> is set.</summary>
public sealed class StencilSettings
{
    public bool OverrideStencilState { get; set; }
    public int StencilReference { get; set; }
    public CompareFunction StencilCompareFunction { get; set; } = CompareFunction.Always;
    public StencilOp PassOperation { get; set; } = StencilOp.Keep;
    public StencilOp FailOperation { get; set; } = StencilOp.Keep;
    public StencilOp ZFailOperation { get; set; } = StencilOp.Keep;
}
