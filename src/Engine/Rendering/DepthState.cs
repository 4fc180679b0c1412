/*
 * Pairs the depth-write flag with the depth comparison; start from Default, since new DepthState()
 * zeroes both.
 */
namespace Engine;

public readonly record struct DepthState(bool WriteEnabled = true, CompareFunction CompareFunction = CompareFunction.LessEqual)
{
    public static DepthState Default => new(true, CompareFunction.LessEqual);
}
