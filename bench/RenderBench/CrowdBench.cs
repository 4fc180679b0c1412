/*
 * Measures frame times for crowds of several sizes, skinned either from the animation texture or
 * by CpuSkinner, and prints one row per size. Run takes the headless figures first, then opens one
 * window and reuses its loop for every windowed case. Both kinds of measurement build their crowd
 * with Scene, swap in CPU skinning through UseCpuSkinning where asked, and end in TimeFrames.
 */
using System.Diagnostics;
using DemoHost.Sandbox;
using Engine;
using Engine.Raylib;

namespace RenderBench;

/// <summary>
/// The same crowd drawn two ways in one window: baked (the vertex shader skins from the animation
/// texture) and CPU-skinned (every vertex skinned here each frame and uploaded). Also the baked
/// path's CPU cost per character, measured headless where no drawing hides it.
/// </summary>
public static class CrowdBench
{
    /// <summary>
    /// Counts must be distinct and at least 1: ToDictionary throws on a repeated key, and the CPU
    /// path reads the first member of the crowd.
    /// </summary>
    public static void Run(int[] counts)
    {
        // One throwaway run of each path first, so compiling the code is not billed to the first count.
        MeasureHeadless(200, cpuSkinning: false);
        MeasureHeadless(200, cpuSkinning: true);
        var cpuSide = counts.ToDictionary(n => n, n => MeasureHeadless(n, cpuSkinning: false));
        var cpuSideSkinned = counts.ToDictionary(n => n, n => MeasureHeadless(n, cpuSkinning: true));
        var cameras = new RaylibCameraRenderer();
        var platform = RaylibPlatform.Create(1280, 720, "crowd benchmark", cameras);
        var dataDir = Directory.CreateTempSubdirectory("crowd-bench-").FullName;
        using var loop = new EngineLoop(platform, new VirtualClock(1.0 / 30), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dataDir, LogToFile = false });
        // A frame-rate cap would pad the short frames and flatten the ratios.
        Screen.TargetFrameRate = 0;
        Console.WriteLine("frame time in the window (GL), and the CPU side alone per character (headless, no drawing):");
        Console.WriteLine($"{"characters",10} {"baked ms",10} {"cpu ms",10} {"ratio",7} {"baked us/char",14} {"cpu us/char",12} {"ratio",7}");
        foreach (var n in counts)
        {
            var baked = MeasureWindowed(loop, cameras, n, cpuSkinning: false);
            var skinned = MeasureWindowed(loop, cameras, n, cpuSkinning: true);
            // Same material and meshes as the CPU path but with no skinner, which shows what
            // drawing alone costs: 40 ms skinned against 10 ms here would put about 30 ms on
            // skinning and upload.
            var still = MeasureWindowed(loop, cameras, n, cpuSkinning: true, skinAtAll: false);
            Console.WriteLine($"{n,10} {baked,10:0.0} {skinned,10:0.0} {skinned / baked,6:0.0}x {cpuSide[n],14:0.00} {cpuSideSkinned[n],12:0.00} {cpuSideSkinned[n] / cpuSide[n],6:0.0}x   (unskinned meshes: {still:0.0} ms)");
        }
        Console.WriteLine("target: baked at least 5x faster at 2000 characters; its CPU cost per character flat as the count grows");
    }

    private static CrowdController Scene(RenderPipeline pipeline, int count)
    {
        var crowd = CrowdSandbox.Build(pipeline, CrowdArt.Bake(), count);
        // Only the characters and the ground: the comparison is about skinning.
        crowd.ToggleWeapons();
        crowd.Outline.IsActive = false;
        crowd.OutlineMask.IsActive = false;
        crowd.Blur.IsActive = false;
        crowd.Panel.Enabled = false;
        crowd.Readout.Enabled = false;
        return crowd;
    }

    private static double MeasureWindowed(EngineLoop loop, RaylibCameraRenderer cameras, int count, bool cpuSkinning, bool skinAtAll = true)
    {
        loop.UnloadScene();
        // Runs a frame between unloading and building, so work the unload leaves for the next
        // frame falls outside the new crowd's timing.
        loop.RunFrame();
        var crowd = Scene(cameras.Pipeline, count);
        if (cpuSkinning)
        {
            UseCpuSkinning(crowd, skinAtAll);
        }
        return TimeFrames(loop, count);
    }

    /// <summary>
    /// Returns microseconds per character: a 5 ms frame with 2,000 characters gives 5 * 1000 / 2000
    /// = 2.5. Each call has its own loop, disposed on return.
    /// </summary>
    private static double MeasureHeadless(int count, bool cpuSkinning)
    {
        var dataDir = Directory.CreateTempSubdirectory("crowd-bench-headless-").FullName;
        var service = PipelineRenderService.CreateHeadless();
        var platform = HeadlessPlatform.Create() with { Renderer = service };
        using var loop = new EngineLoop(platform, new VirtualClock(1.0 / 30), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dataDir, LogToFile = false });
        var crowd = Scene(service.Pipeline, count);
        if (cpuSkinning)
        {
            UseCpuSkinning(crowd, skinAtAll: true);
        }
        return TimeFrames(loop, count) * 1000.0 / count;
    }

    private static void UseCpuSkinning(CrowdController crowd, bool skinAtAll)
    {
        var lit = new Material(Shader.Find("Plov/VertexLit")!);
        // Must be read before the loop below replaces the shared material that holds the texture.
        var animTexture = (Texture2D)crowd.Members[0].GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_AnimTex")!;
        // The texture stays on the material so clip lengths (and follow-ups) read the same as baked.
        lit.SetTexture("_AnimTex", animTexture);
        lit.SetFloat("_AnimSpeed", 1);
        foreach (var member in crowd.Members)
        {
            var renderer = member.GetComponent<MeshRenderer>()!;
            // Taken before Init, which points the renderer at the skinned copy; the skinner needs
            // the undeformed mesh as its source.
            var bindPose = renderer.Mesh!;
            renderer.SharedMaterial = lit;
            if (skinAtAll)
            {
                var skinner = member.AddComponent<CpuSkinner>();
                skinner.Animation = member.GetComponent<Game.Logic.GPUAnimation>();
                skinner.Init(bindPose, renderer, animTexture);
            }
        }
    }

    private static double TimeFrames(EngineLoop loop, int count)
    {
        // Larger crowds get fewer frames to keep the run short: 500 characters give 80, cut to 40;
        // 2,000 give 20; 10,000 give 4.
        var frames = Math.Clamp(40000 / Math.Max(count, 1), 4, 40);
        // Three untimed frames let first-use work in the new scene finish before the clock starts.
        for (var i = 0; i < 3; i++)
        {
            loop.RunFrame();
        }
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            loop.RunFrame();
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}
