namespace SoakBench;

/// <summary>What a soak cycle does; taking parts away tells which of them a rise comes from.</summary>
[Flags]
public enum SoakPhases
{
    None = 0,
    Battles = 1,
    Switches = 2,
    Restarts = 4,
    All = Battles | Switches | Restarts,
}
