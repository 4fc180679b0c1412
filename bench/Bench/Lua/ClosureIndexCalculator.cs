namespace Bench.Lua;

/// <summary>
/// The calculator again, bound as a class of its own so that the call benchmark can put the former member
/// lookup (a Lua index function in front of the method table) before it, side by side with the current one.
/// </summary>
public sealed class ClosureIndexCalculator : Calculator
{
}
