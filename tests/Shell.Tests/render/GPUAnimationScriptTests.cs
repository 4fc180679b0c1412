/*
 * Builds asset packages with generated character art, loads them through the shell and lets Lua
 * scripts drive the result, then checks it from C#. InitializeAsync sets up the outline and blur
 * features, the pipeline, the packages, two cameras and the script host, in that order. Scripts
 * leave objects in Lua globals, the tests run frames until those are filled, and the checks read
 * materials, the audio records and the draws kept by the recording device. Loading finishes in
 * callbacks, so a global must not be read before the wait.
 */
using System.Numerics;
using Engine;
using Game.Logic;
using Packer.Bake;
using Packer.Build;
using Shell.Tests.assets;
using Shell.Tests.lua;

namespace Shell.Tests.render;

/// <summary>
/// A baked character from the art packages driven by a script: instantiated through the asset facade, clips
/// played and cross-faded, speed and tint, a sword on a bone, events as Lua callbacks, outline and blur
/// switched, with every frame going through the render pipeline into a recording device.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class GPUAnimationScriptTests : IAsyncLifetime
{
    /// <summary>
    /// The outline feature's mask is 1 &lt;&lt; 9, so an object gets an outline once its Layer is
    /// set to 9.
    /// </summary>
    private const int OutlinedLayer = 9;
    private readonly NullGraphicsDevice device = new() { Recording = true };
    private readonly Material outlineMaterial = new(Shader.Find("Plov/GPUAnimationOutline")!) { Name = "outline" };
    private PackagesFixture f = null!;
    private ScriptHost host = null!;

    public async Task InitializeAsync()
    {
        var outline = new WLOutlineFeature { settings = { overrideMaterial = outlineMaterial, filterSettings = { LayerMask = 1 << OutlinedLayer } } };
        var blur = new WLBlurFeature { settings = { uiCameraName = "UICamera", blurredMaterial = new Material(Shader.Find("Plov/UIBlur")!) } };
        var pipeline = new RenderPipeline(device);
        var rules = PackageTree.Rules();
        // The rule has to be in place before the packages are built, or the generated character
        // folder would belong to no bundle.
        rules.Packages[0].Bundles.Add(new BundleRule { Name = "characters", Folder = "art/characters" });
        f = await PackagesFixture.CreateAsync(rules, content =>
            {
                var folder = Path.Combine(content, "art", "characters");
                // The art is written into the content folder during fixture creation, so that it
                // is there to be packed.
                DemoArt.Generate(folder);
                File.WriteAllBytes(Path.Combine(folder, "hit.wav"), SilentWav.Of(0.2));
            },
            HeadlessPlatform.Create() with { Renderer = new PipelineRenderService(pipeline) });
        // The features publish their instances into the shell's runtime, which the fixture has made by now.
        pipeline.Asset = new RenderPipelineAsset([outline, blur]);
        f.InitializeAndUpdate();
        f.DownloadAll();
        RenderFixture.AddCamera("Main Camera");
        // The name matches the blur feature's uiCameraName. A culling mask of 0 keeps this camera
        // from drawing scene objects.
        RenderFixture.AddCamera("UICamera", depth: 1, cullingMask: 0);
        host = new ScriptHost(GameContext.GetInstance());
    }

    public async Task DisposeAsync()
    {
        // The host was built on the fixture's running game context, so it goes first.
        host.Dispose();
        await f.DisposeAsync();
    }

    /// <summary>
    /// Selects by material instance, so a draw with another material using the same shader is not
    /// counted.
    /// </summary>
    private List<DrawRecord> Draws(Material material) => device.Frame.Where(r => r.Kind == "Draw" && r.Material == material).ToList();

    [Fact]
    public void A_script_plays_a_baked_character_from_the_art_packages()
    {
        // With two dollar signs, single braces stay literal, so Lua tables can be written as they
        // are. The clip and the character load separately, and the second listener breaks on
        // purpose.
        host.Run($$"""
            events = {}
            AssetPackageManager.LoadAssetAsync('hit', 'Audio', 30, function(clip) hitClip = clip end, 0)
            BakedCharacter.Load('figure', 30, function(c)
              hero = c:Instantiate(nil)
              anim = hero:GetComponent('GPUAnimation')
              anim:SetAnimSpeed(2)
              anim:SetColor(Vector4.New(1, 0.2, 0.2, 1))
              sword = SceneObject.New('sword')
              BakedCharacter.Attach(hero, sword, 0, Vector3.New(-0.25, 0.91, 0))
              local trigger = hero:GetComponent('GPUAnimationEventTrigger')
              trigger.m_EventData:Add(3, 18, 'hit')
              local voice = hero:AddComponent('AudioSource')
              trigger.Events:AddListener(function(clip, frame, name)
                events[#events + 1] = name .. '@' .. frame .. '@' .. Time.CurrentTime
                voice.Clip = hitClip
                voice:Play()
              end)
              trigger.Events:AddListener(function() error('a listener that breaks') end)
              anim:PlayAnimation('attack', 'idle')
              attackAt = Time.CurrentTime
            end)
            """);
        using var log = ShellFixture.CaptureLog();
        // The two loads may finish in either order, so both globals are awaited.
        f.Until(() => host["hero"] is not null && host["hitClip"] is not null);
        var hero = (SceneObject)host["hero"]!;
        var animation = hero.GetComponent<GPUAnimation>()!;
        var material = animation.GPUAnimMaterial!;
        // The character has a material of its own, so its speed and tint do not touch the shared
        // one.
        Assert.NotSame(hero.GetComponent<MeshRenderer>()!.SharedMaterial, material);
        Assert.Equal((2f, new Vector4(1, 0.2f, 0.2f, 1)), (material.GetFloat("_AnimSpeed"), material.GetColor("_BaseColor")));
        Assert.Equal(3, (int)material.GetVector("_ClipId").X);

        var sword = (SceneObject)host["sword"]!;
        f.Frames(2);
        var before = sword.Transform.LocalPosition;
        f.Frames(2);
        // The sword hangs on a bone, so the playing clip has to move it between frames.
        Assert.NotEqual(before, sword.Transform.LocalPosition);

        // Ten frames of 0.1 s are 1 s, enough for the event at 0.3 s and for the end of the attack
        // at 0.6 s.
        f.Frames(10);
        host.Run("joined = table.concat(events, ' ')");
        // One event gives "hit@18@time", three parts. A second one would be joined by a space onto
        // the time, and parsing that below would throw.
        var fired = ((string)host["joined"]!).Split('@');
        Assert.Equal(("hit", "18"), (fired[0], fired[1]));
        // Frame 18 of a 30 fps bake at speed 2 is 0.3 s into the clip; frames are 0.1 s apart.
        Assert.InRange(double.Parse(fired[2], System.Globalization.CultureInfo.InvariantCulture) - (double)host["attackAt"]!, 0.25, 0.45);
        // The error ends up in the log instead of breaking the frame loop.
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.Contains("a listener that breaks", StringComparison.Ordinal));
        var played = Assert.Single(((SilentAudio)f.Engine.Platform.Audio).Records, r => r.Kind == AudioRecordKind.Play);
        Assert.Equal(("hit.wav", "figure"), (played.Clip, played.Source));
        // The sound starts at the same time stamp as the event, compared to three decimals.
        Assert.Equal(double.Parse(fired[2], System.Globalization.CultureInfo.InvariantCulture), played.Time, 3);
        // The attack (0.6 s at speed 2) handed over to its follow-up, fading from clip 3.
        var clip = material.GetVector("_ClipId");
        // X is the clip now playing and Z the one it fades from: idle is 0, attack 3, walk 1.
        Assert.Equal((0, 3), ((int)clip.X, (int)clip.Z));
        host.Run("anim:PlayAnimation('walk', nil)");
        clip = material.GetVector("_ClipId");
        Assert.Equal((1, 0), ((int)clip.X, (int)clip.Z));
    }

    [Fact]
    public void Outline_and_blur_are_switched_per_object_and_per_panel_from_Lua()
    {
        // Two instances of one character, so that a change to the first can be seen not to affect
        // the second.
        host.Run($$"""
            BakedCharacter.Load('figure', 30, function(c) a, b = c:Instantiate(nil), c:Instantiate(nil) end)
            """);
        f.Until(() => host["b"] is not null);
        f.Frames(1);
        Assert.Empty(Draws(outlineMaterial));
        host.Run($"a.Layer = {OutlinedLayer}");
        f.Frames(1);
        // Exactly one outline draw shows that b, still on its old layer, is left out.
        var outlined = Assert.Single(Draws(outlineMaterial));
        Assert.Same(((SceneObject)host["a"]!).GetComponent<MeshRenderer>()!.Material, outlined.Fallback);
        // Lua reaches the feature through its static Instance, and the width is read back from C#
        // to show that both sides share one settings object.
        host.Run("WLOutlineFeature.Instance.settings.outLineWidth = 4 WLOutlineFeature.Instance.IsActive = false");
        f.Frames(1);
        Assert.Empty(Draws(outlineMaterial));
        Assert.Equal(4f, WLOutlineFeature.Instance!.settings.outLineWidth);

        // The blit is still there with the outline off, so the two features switch independently.
        Assert.Contains(device.Frame, r => r.Kind == "Blit");
        host.Run("WLBlurFeature.Instance.IsActive = false");
        f.Frames(1);
        Assert.DoesNotContain(device.Frame, r => r.Kind == "Blit");
    }
}
