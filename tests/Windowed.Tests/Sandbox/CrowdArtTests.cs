/*
 * Checks that the character art survives packing and loading: it is opened as a package in a
 * temporary folder, loaded through callbacks while the engine loop runs frames, and compared with
 * art baked directly in memory. Names, vertices, bone weights, triangles and the animation texture
 * must be equal.
 */
using DemoHost.Sandbox;
using Engine;
using Game.Logic;

namespace Windowed.Tests.Sandbox;

[Collection(Collections.Runtime)]
public sealed class CrowdArtTests
{
    [Fact]
    public void The_packed_characters_read_through_the_asset_facade_are_the_art_the_baker_makes()
    {
        var dir = Directory.CreateTempSubdirectory("crowd-art-").FullName;
        try
        {
            using (var runtime = new ShellRuntime())
            using (var loop = new EngineLoop(HeadlessPlatform.Create(), new VirtualClock(1.0 / 30), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dir, LogToFile = false }))
            {
                // loaded means finished, not succeeded: a package that fails to open sets it too,
                // so the wait ends at once and the assertion on opened reports the cause instead
                // of a timeout.
                var (opened, loaded) = (false, false);
                CrowdArt? art = null;
                SandboxPackages.Open(dir, package =>
                {
                    opened = package is not null;
                    loaded = !opened;
                    if (package is not null)
                    {
                        CrowdArt.Load(a => (art, loaded) = (a, true));
                    }
                });
                RunUntil(loop, () => loaded, "the art to load");
                Assert.True(opened, "the art package did not open");
                Assert.NotNull(art);

                var baked = CrowdArt.Bake();
                Assert.Equal(baked.Figure.ClipNames, art!.Figure.ClipNames);
                Assert.Equal(baked.Figure.Mesh.Vertices, art.Figure.Mesh.Vertices);
                Assert.Equal(baked.Figure.Mesh.BoneWeights, art.Figure.Mesh.BoneWeights);
                Assert.Equal(baked.Sword.Triangles, art.Sword.Triangles);
                Assert.Equal("Plov/GPUAnimation", art.Figure.Material.Shader.Name);
                var texture = (Texture2D)art.Figure.Material.GetTexture("_AnimTex")!;
                Assert.Equal(((Texture2D)baked.Figure.Material.GetTexture("_AnimTex")!).GetPixels(), texture.GetPixels());
            }
        }
        finally
        {
            // The using blocks end inside the try, so the loop and then the runtime are disposed
            // before their folder is deleted.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, with none if it already does. The limit is real time,
    /// since the loop's virtual clock says nothing about how long loading takes, and the spin wait
    /// yields the processor between frames.
    /// </summary>
    private static void RunUntil(EngineLoop loop, Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "timed out waiting for " + what);
            loop.RunFrame();
            spin.SpinOnce(sleep1Threshold: 10);
        }
    }
}
