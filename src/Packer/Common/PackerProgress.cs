using Spectre.Console;

namespace Packer.Common;

/// <summary>
/// Progress for long packer work: live bars on an interactive terminal, one summary line per task when
/// the output is redirected (CI logs), nothing at all for library callers and tests.
/// </summary>
public sealed class PackerProgress
{
    private readonly TextWriter? output;
    private readonly bool live;

    private PackerProgress(TextWriter? output, bool live)
    {
        this.output = output;
        this.live = live;
    }

    public static PackerProgress Silent { get; } = new(null, false);

    /// <summary>Bars when the console is interactive; otherwise summary lines on <paramref name="output"/>.</summary>
    public static PackerProgress ForConsole(TextWriter output) =>
        new(output, !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive);

    /// <summary>Runs <paramref name="work"/> as one task of <paramref name="total"/> units; the work reports units done through the callback it is given.</summary>
    public T Run<T>(string title, long total, Func<Action<long>, T> work)
    {
        if (live)
        {
            return AnsiConsole.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                .Start(context =>
                {
                    var task = context.AddTask(Markup.Escape(title), maxValue: Math.Max(total, 1));
                    var value = work(done => task.Increment(done));
                    task.Value = task.MaxValue;
                    return value;
                });
        }
        long count = 0;
        var result = work(done => Interlocked.Add(ref count, done));
        output?.WriteLine($"{title}: {Interlocked.Read(ref count)}/{total}");
        return result;
    }

    public void Run(string title, long total, Action<Action<long>> work) =>
        Run<bool>(title, total, advance =>
        {
            work(advance);
            return true;
        });

    /// <summary>Runs <paramref name="action"/> for each item in order, one unit per item.</summary>
    public void Each<T>(string title, IReadOnlyList<T> items, Action<T> action) =>
        Run(title, items.Count, advance =>
        {
            foreach (var item in items)
            {
                action(item);
                advance(1);
            }
        });
}
