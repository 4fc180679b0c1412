using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>Shows <see cref="LoopAllocatedColumn"/>; for benchmarks that count their loop in place of the memory diagnoser.</summary>
public sealed class LoopAllocationsConfig : ManualConfig
{
    public LoopAllocationsConfig() => AddColumn(new LoopAllocatedColumn());
}
