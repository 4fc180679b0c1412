using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Logic;

namespace DemoHost.Sandbox;

/// <summary>Spawns and removes crowd members, toggles each feature from the keyboard and shows the frame time.</summary>
public sealed class CrowdController : Behaviour
{
    public const int Step = 250;
    public const int MaxCount = 20000;

    private readonly List<SceneObject> members = [];
    private CrowdArt? art;
    private WLRenderFeature? outlineMask;
    private WLOutlineFeature? outline;
    private WLBlurFeature? blur;
    private MeshRenderer? panel;
    private Text? readout;
    private float smoothedFrame = 1f / 60f;
    private Vector2 panelScreen;

    /// <summary>Reads a key press this frame; null when there is no keyboard (headless).</summary>
    public Func<SandboxKey, bool>? KeyPressed { get; set; }

    public int Count => members.Count;

    public bool WeaponsShown { get; private set; } = true;

    public bool AnimationPaused { get; private set; }

    public IReadOnlyList<SceneObject> Members => members;

    public WLOutlineFeature Outline => outline!;

    /// <summary>Marks outlined characters in the stencil so their outline stays outside them.</summary>
    public WLRenderFeature OutlineMask => outlineMask!;

    public WLBlurFeature Blur => blur!;

    /// <summary>The panel that shows the blurred backdrop.</summary>
    public MeshRenderer Panel => panel!;

    public Text Readout => readout!;

    internal void Setup(CrowdArt crowdArt, WLRenderFeature maskFeature, WLOutlineFeature outlineFeature, WLBlurFeature blurFeature, MeshRenderer panelRenderer, Text text)
    {
        art = crowdArt;
        outlineMask = maskFeature;
        outline = outlineFeature;
        blur = blurFeature;
        panel = panelRenderer;
        readout = text;
    }

    public void SetCount(int count)
    {
        count = Math.Clamp(count, 0, MaxCount);
        while (members.Count > count)
        {
            SceneObject.Destroy(members[^1]);
            members.RemoveAt(members.Count - 1);
        }
        while (members.Count < count)
        {
            members.Add(Spawn(members.Count));
        }
        // Re-lay the grid so the crowd stays a block in front of the camera whatever its size.
        var columns = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(count, 1) * 1.4f));
        for (var i = 0; i < members.Count; i++)
        {
            var row = i / columns;
            var column = i % columns;
            members[i].Transform.LocalPosition = new Vector3((column - (columns - 1) / 2f) * 1.2f, 0, -8 + row * 1.2f);
        }
    }

    public void ToggleOutline()
    {
        outline!.IsActive = !outline.IsActive;
        outlineMask!.IsActive = outline.IsActive;
    }

    /// <summary>
    /// Turns the blur and the panel that shows it off or on together: with the pass off, the panel would go on
    /// showing the last image the pass left behind.
    /// </summary>
    public void ToggleBlur()
    {
        blur!.IsActive = !blur.IsActive;
        panel!.Enabled = blur.IsActive;
    }

    public void ToggleWeapons()
    {
        WeaponsShown = !WeaponsShown;
        foreach (var member in members)
        {
            member.Transform.Find("sword")?.SceneObject.SetActive(WeaponsShown);
        }
    }

    public void TogglePause()
    {
        AnimationPaused = !AnimationPaused;
        Time.TimeScale = AnimationPaused ? 0 : 1;
    }

    protected override void Update()
    {
        if (KeyPressed is { } pressed)
        {
            if (pressed(SandboxKey.More))
            {
                SetCount(Count + Step);
            }
            if (pressed(SandboxKey.Fewer))
            {
                SetCount(Count - Step);
            }
            if (pressed(SandboxKey.Outline))
            {
                ToggleOutline();
            }
            if (pressed(SandboxKey.Blur))
            {
                ToggleBlur();
            }
            if (pressed(SandboxKey.Weapons))
            {
                ToggleWeapons();
            }
            if (pressed(SandboxKey.Pause))
            {
                TogglePause();
            }
        }
        smoothedFrame += (Time.UnscaledDeltaTime - smoothedFrame) * 0.1f;
        if (readout != null)
        {
            readout.Content = string.Format(CultureInfo.InvariantCulture,
                "frame {0:0.0} ms ({1:0} fps)   characters {2}\n[Up/Down] count  [O] outline {3}  [B] blur {4}\n[W] weapons {5}  [P] pause {6}",
                smoothedFrame * 1000, smoothedFrame > 0 ? 1 / smoothedFrame : 0, Count,
                OnOff(outline!.IsActive), OnOff(blur!.IsActive), OnOff(WeaponsShown), OnOff(AnimationPaused));
        }
        PlacePanel();
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    // The panel sits behind the readout; the UI camera sees two units of height, so pixels map through the screen height.
    private void PlacePanel()
    {
        var screen = new Vector2(Math.Max(Screen.Width, 1), Math.Max(Screen.Height, 1));
        if (panel?.Mesh == null || screen == panelScreen)
        {
            return;
        }
        panelScreen = screen;
        var scale = 720f / screen.Y;
        float X(float px) => (px * scale / 720f * 2f) - screen.X / screen.Y;
        float Y(float px) => 1f - (px * scale / 720f * 2f);
        var (left, top, right, bottom) = (X(16), Y(720 - 160), X(560), Y(720 - 16));
        // The UI camera looks along +Z, so screen right is world -X.
        panel.Mesh.Vertices = [new(-left, bottom, 0), new(-right, bottom, 0), new(-right, top, 0), new(-left, top, 0)];
        panel.Mesh.MarkChanged();
    }

    private SceneObject Spawn(int index)
    {
        var random = new Random(index * 7919 + 17);
        var member = art!.Figure.Instantiate(null);
        member.Name = $"member{index}";
        member.Layer = index % 10 == 0 ? CrowdSandbox.OutlinedLayer : Layers.Default;
        member.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI + (float)(random.NextDouble() - 0.5) * 1.2f);
        var agent = member.AddComponent<CrowdAgent>();
        agent.Animation = member.GetComponent<GPUAnimation>();
        agent.Init(index);

        var sword = new SceneObject("sword");
        var swordRenderer = sword.AddComponent<MeshRenderer>();
        swordRenderer.Mesh = art.Sword;
        swordRenderer.SharedMaterial = art.SwordMaterial;
        BakedCharacter.Attach(member, sword, 0, CrowdArt.GripInBindPose);
        sword.SetActive(WeaponsShown);
        return member;
    }
}
