/*
 * Says how a stored stencil value changes; StencilSettings holds one choice each for pass, fail
 * and z-fail.
 */
namespace Engine;

public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}
