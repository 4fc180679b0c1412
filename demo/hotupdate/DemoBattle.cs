using System.ComponentModel;
using System.Numerics;
using System.Text;
using Engine;
using Game.Asset;
using Game.Logic;

namespace Game.Bussiness;

/// <summary>
/// The battle's 3D side for the scripts: a crowd of the baked characters from the "characters" bundle
/// (loaded through the asset facade), each playing its loop with attacks as follow-ups and a sword on its
/// right hand, a camera of its own, and an outline on the selected character. <see cref="Close"/> takes it
/// all down and releases the assets.
/// </summary>
[Description("The demo's battle scene in C#: Open calls back on the main thread with nil when the art is missing.")]
public sealed class DemoBattle
{
    public const int OutlinedLayer = 9;

    /// <summary>The layer of the blurred backdrop, seen only by the backdrop's own camera.</summary>
    public const int BackdropLayer = 10;

    /// <summary>Where the sword's grip sits on the figure in its bind pose (the right hand).</summary>
    private static readonly Vector3 GripInBindPose = new(-0.25f, 0.91f, 0);

    private const string Figure = "figure";
    private const string SwordMesh = "sword" + BakedCharacter.MeshSuffix;
    private const string SwordMaterial = "sword" + BakedCharacter.MaterialSuffix;

    // Every asset the battle holds while it runs: the figure's baked files and the sword's.
    private static readonly string[] Addresses =
        [Figure + BakedCharacter.MaterialSuffix, Figure + BakedCharacter.ClipsSuffix, Figure + BakedCharacter.MeshSuffix, "figure.animtex", SwordMaterial, SwordMesh];

    private readonly List<SceneObject> members = [];
    private readonly List<GPUAnimation> animations = [];
    private readonly List<SceneObject> world = [];
    private readonly RenderPipelineAsset? previousAsset;
    private readonly Camera camera;
    private readonly BlurBackdrop? backdrop;
    private bool blurred;
    private readonly GPUAnimationEventData events = new();
    private Action<int, string>? animationEvent;

    private DemoBattle(BakedCharacter figure, Mesh sword, Material swordMaterial, int count)
    {
        Layers.Define(OutlinedLayer, "Outlined");
        // The attack swings on its third frame: the event the scripts play a sound for.
        var attack = Array.IndexOf(figure.ClipNames, "attack");
        if (attack >= 0)
        {
            events.Add(attack, 3, "swing");
        }

        var cameraObject = new SceneObject("BattleCamera");
        cameraObject.Transform.LocalPosition = new Vector3(-1.5f, 5, -8);
        cameraObject.Transform.LocalRotation = LookRotation(new Vector3(0, -5, 11));
        camera = cameraObject.AddComponent<Camera>();
        // Between the shell's own camera and the UI camera: the crowd under the battle's texts.
        camera.Depth = 1.5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Vector4(0.55f, 0.7f, 0.85f, 1);
        camera.CullingMask = ~((1 << Layers.UI) | (1 << BackdropLayer));
        camera.FieldOfView = 50;
        world.Add(cameraObject);
        Layers.Define(BackdropLayer, "BattleBackdrop");

        for (var i = 0; i < count; i++)
        {
            members.Add(Spawn(i, count, figure, sword, swordMaterial));
        }

        if (RenderPipeline.Current is { } pipeline)
        {
            previousAsset = pipeline.Asset;
            pipeline.Asset = new RenderPipelineAsset([.. previousAsset?.RendererFeatures ?? [], .. OutlineFeatures()]);
            // The blur grabs the battle camera's image once the crowd is drawn; its quad covers the view, under the
            // canvas (the pause panel).
            backdrop = BlurBackdrop.Create(camera, BackdropLayer, 2f, new Vector4(0.05f, 0.08f, 0.12f, 0.2f));
        }
    }

    public int Count => members.Count;

    /// <summary>The selected character, or -1.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>Loads the art through the asset facade and builds a crowd of <paramref name="count"/>; null when the art is missing.</summary>
    public static void Open(int count, Action<DemoBattle?> done)
    {
        BakedCharacter.Load(Figure, 30, figure =>
        {
            if (figure is null)
            {
                EngineLog.Error("battle: the figure did not load from the characters bundle");
                done(null);
                return;
            }
            AssetPackageManager.LoadAssetAsync<TextAsset>(SwordMesh, 30, mesh =>
                AssetPackageManager.LoadAssetAsync<TextAsset>(SwordMaterial, 30, material =>
                {
                    if (mesh is null || material is null)
                    {
                        EngineLog.Error("battle: no sword in the characters bundle");
                        done(null);
                        return;
                    }
                    // Held while the battle runs; Close gives them back to the cache's release pass.
                    foreach (var address in Addresses)
                    {
                        AssetPackageManager.IncreaseReferenceCount(address);
                    }
                    var swordMaterial = Material.FromData(MaterialData.FromJson(Encoding.UTF8.GetString(material.Bytes)), _ => null);
                    done(new DemoBattle(figure, MeshFile.Read(mesh.Bytes), swordMaterial, Math.Clamp(count, 1, 200)));
                }, 0), 0);
        });
    }

    /// <summary>Where character <paramref name="index"/>'s chest is on the screen (pixels from the top left).</summary>
    public float ScreenX(int index) => ToScreen(index).X;

    public float ScreenY(int index) => ToScreen(index).Y;

    /// <summary>The character under a screen point, or -1.</summary>
    public int Pick(float x, float y)
    {
        var best = -1;
        var bestDistance = 40f;
        for (var i = 0; i < members.Count; i++)
        {
            var d = Vector2.Distance(ToScreen(i), new Vector2(x, y));
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Hears the characters' animation events: (character, event name).</summary>
    public void OnAnimationEvent(Action<int, string> listener) => animationEvent = listener;

    /// <summary>The character under the pointer when the primary button went down this frame, or -1.</summary>
    public int PickClicked() => Input.GetMouseButtonDown(0) ? Pick(Input.MousePosition.X, Input.MousePosition.Y) : -1;

    /// <summary>Outlines character <paramref name="index"/> (none for -1) and plays its attack.</summary>
    public void Select(int index)
    {
        if (Selected >= 0)
        {
            SetLayer(members[Selected], Layers.Default);
        }
        Selected = index >= 0 && index < members.Count ? index : -1;
        if (Selected >= 0)
        {
            SetLayer(members[Selected], OutlinedLayer);
            animations[Selected].PlayAnimation("attack", "idle");
        }
    }

    /// <summary>An attack from <paramref name="attacker"/> (a server's battle event), played as a follow-up.</summary>
    public void Attack(int attacker)
    {
        if (attacker >= 0 && attacker < animations.Count)
        {
            animations[attacker].PlayAnimation("attack", "idle");
        }
    }

    /// <summary>Whether the battle view is shown blurred (behind a pause panel).</summary>
    public bool Blurred => blurred;

    /// <summary>
    /// Blurs the battle view or shows it sharp again. The grab pass and the backdrop that shows it go on and
    /// off together: with the pass off, the backdrop would keep showing the last image the pass left behind.
    /// </summary>
    public void SetBlur(bool on)
    {
        blurred = on;
        if (backdrop is not null)
        {
            backdrop.Blurred = on;
        }
    }

    public void Pause(bool paused)
    {
        foreach (var a in animations)
        {
            a.SetAnimSpeed(paused ? 0 : 1);
        }
    }

    /// <summary>Takes the crowd, its camera and features down and lets the cache release the art.</summary>
    public void Close()
    {
        foreach (var o in members.Concat(world))
        {
            SceneObject.Destroy(o);
        }
        members.Clear();
        animations.Clear();
        world.Clear();
        // The listener is a script function that holds the battle's screen, and the screen holds this crowd:
        // kept, the pair would outlive every battle, neither heap able to collect its half.
        animationEvent = null;
        if (RenderPipeline.Current is { } pipeline)
        {
            pipeline.Asset = previousAsset ?? new RenderPipelineAsset();
        }
        backdrop?.Destroy();
        foreach (var address in Addresses)
        {
            AssetPackageManager.DecreaseReferenceCount(address);
        }
        AssetPackageManager.UnloadUnusedAssets(true, false);
        EngineLog.Info("battle: closed, art released");
    }

    private SceneObject Spawn(int index, int count, BakedCharacter figure, Mesh sword, Material swordMaterial)
    {
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * 2f));
        var row = index / columns;
        var column = index % columns;
        var member = figure.Instantiate(null);
        member.Name = $"member{index}";
        member.Transform.LocalPosition = new Vector3((column - ((columns - 1) / 2f)) * 1.6f, 0, row * 1.8f);
        member.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI);
        var animation = member.GetComponent<GPUAnimation>()!;
        animations.Add(animation);
        member.AddComponent<DemoFighter>().Init(animation, index);
        var trigger = member.GetComponent<GPUAnimationEventTrigger>()!;
        trigger.m_EventData = events;
        trigger.Events.AddListener((_, _, name) => animationEvent?.Invoke(index, name));

        var blade = new SceneObject("sword");
        var bladeRenderer = blade.AddComponent<MeshRenderer>();
        bladeRenderer.Mesh = sword;
        bladeRenderer.SharedMaterial = swordMaterial;
        BakedCharacter.Attach(member, blade, 0, GripInBindPose);
        return member;
    }

    private Vector2 ToScreen(int index)
    {
        var position = members[index].Transform.Position + new Vector3(0, 1.1f, 0);
        var view = camera.WorldToCameraMatrix;
        var projection = camera.GetProjectionMatrix(Screen.Width / (float)Math.Max(1, Screen.Height));
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(position, 1), view), projection);
        if (clip.W <= 0)
        {
            return new Vector2(-1000, -1000);
        }
        return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * Screen.Width, (0.5f - (clip.Y / clip.W * 0.5f)) * Screen.Height);
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children)
        {
            child.SceneObject.Layer = layer;
        }
    }

    private static ScriptableRendererFeature[] OutlineFeatures()
    {
        var outlineMaterial = new Material(Shader.Find("Plov/GPUAnimationOutline")!) { Name = "battle outline" };
        var (mask, outline) = StencilOutline.Create("BattleOutlineMask", OutlinedLayer, 3f, new Vector4(1f, 0.85f, 0.1f, 1f), outlineMaterial);
        return [mask, outline];
    }

    private static Quaternion LookRotation(Vector3 direction)
    {
        var z = Vector3.Normalize(direction);
        var x = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), z));
        var y = Vector3.Cross(z, x);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)));
    }
}
