namespace RenderBench;

/// <summary>
/// Side-by-side rendering benchmarks, printed as ratios: the baked crowd against CPU skinning of the
/// same mesh and clips (needs a display), and bone sampling for attachments against plain array reads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var only = args.Length > 0 ? args[0] : "all";
        if (only is "all" or "bones")
        {
            BoneSamplingBench.Run();
        }
        if (only is "all" or "crowd")
        {
            var counts = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [500, 2000, 10000];
            CrowdBench.Run(counts);
        }
        return 0;
    }
}
