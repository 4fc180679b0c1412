/*
 * Looks up the figure that LoopAllocations saved for a summary row's benchmark class and method,
 * and prints it as a plain byte count. The figure is read from a file, so a row has one only if
 * that class called Save and the folder still exists when the table is built.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>The "Allocated" column of a benchmark that counts its loop with <see cref="LoopAllocations"/>: bytes per run of the loop.</summary>
public sealed class LoopAllocatedColumn : IColumn
{
    public string Id => nameof(LoopAllocatedColumn);

    public string ColumnName => "Allocated";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Metric;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Managed bytes one run of the benchmark's loop allocated on its own thread, the most of any run after the warm-up (other threads of the process not counted)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    /// <summary>
    /// Stop records under its caller's name, which matches the workload method when the benchmark
    /// method calls it directly. A saved 0 prints "0 B"; only null becomes "NA".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        LoopAllocations.Read(benchmarkCase.Descriptor.Type, benchmarkCase.Descriptor.WorkloadMethod.Name) is { } bytes
            ? bytes.ToString(CultureInfo.InvariantCulture) + " B"
            : "NA";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
