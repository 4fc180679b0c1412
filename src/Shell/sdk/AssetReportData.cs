namespace Game.Logic;

/// <summary>The asset report record of the profiling service; the shell creates it and never fills it.</summary>
public sealed class AssetReportData
{
    public List<string> Paths { get; } = [];
}
