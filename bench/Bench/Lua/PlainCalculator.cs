namespace Bench.Lua;

/// <summary>The call benchmark's object without properties: its methods are looked up with no index function.</summary>
public sealed class PlainCalculator
{
    private double total;

    public double Add(double a, double b, string tag)
    {
        total += a + b + tag.Length;
        return total;
    }
}
