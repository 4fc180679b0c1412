namespace Bench.Lua;

/// <summary>The native object the call benchmark reaches from Lua.</summary>
public class Calculator
{
    public double Total;

    public double Add(double a, double b, string tag)
    {
        Total += a + b + tag.Length;
        return Total;
    }
}
