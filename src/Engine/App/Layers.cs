/*
 * Maps the 32 layer indices to names and back through one shared table, whose built-in names are
 * filled in before first use and which Define can extend or rename.
 */
namespace Engine;

/// <summary>Names of the 32 render layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>
    /// A slot without a name holds null and reads as "", like an index out of range.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        Names[layer] = name;
    }
}
