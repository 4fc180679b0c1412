/*
 * A stencil setup held by value, whose defaults use full masks, pass the comparison and keep the
 * stored stencil value.
 */
namespace Engine;

/// <summary>Stencil test and operations, the same for front and back faces.</summary>
public record struct StencilState
{
    /// <summary>
    /// Makes new() run the property initialisers; default(StencilState) skips them and leaves both
    /// masks 0.
    /// </summary>
    public StencilState()
    {
    }

    public bool Enabled { get; set; }
    public byte ReadMask { get; set; } = 255;
    public byte WriteMask { get; set; } = 255;
    public CompareFunction CompareFunction { get; set; } = CompareFunction.Always;
    public StencilOp PassOperation { get; set; } = StencilOp.Keep;
    public StencilOp FailOperation { get; set; } = StencilOp.Keep;
    public StencilOp ZFailOperation { get; set; } = StencilOp.Keep;

    public static StencilState Default => new();
}
