namespace RenderBench;

/// <summary>
/// Side-by-side rendering benchmarks, printed as ratios: the baked crowd against CPU skinning of the
/// same mesh and clips (needs a display), bone sampling for attachments against plain array reads, and glyph
/// baking over the demo's start-up texts against rebaking every glyph (needs a display).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var only = args.Length > 0 ? args[0] : "all";
        if (only is "all" or "bones")
        {
            // The shell's state (the animation texture caches) and the game clock live in a runtime and a loop.
            using var engine = BenchShared.BenchEngine.Start();
            BoneSamplingBench.Run();
        }
        // The crowd makes loops of its own; the shell's state they use lives in the run's runtime.
        using var runtime = new Game.Logic.ShellRuntime();
        if (only is "all" or "crowd")
        {
            var counts = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [500, 2000, 10000];
            CrowdBench.Run(counts);
        }
        if (only is "all" or "glyphs")
        {
            GlyphBench.Run(args.Length > 1 && only == "glyphs" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
        }
        return 0;
    }
}
