using System.ComponentModel;
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws something with materials. <see cref="SharedMaterials"/> are the assets; <see cref="Materials"/>
/// gives this renderer its own copies on first use, so per-object changes stay on this object.
/// </summary>
[Description("A component that draws; Material returns this renderer's own copy (made on first use), SharedMaterial the shared one.")]
public abstract partial class Renderer : Behaviour
{
    private static List<Renderer> EnabledRenderers => S.enabledRenderers;
    private Material?[] shared = [];
    private Material[]? instances;
    private int registryIndex = -1;

    /// <summary>Enabled renderers on active objects; what cameras cull from.</summary>
    public static IReadOnlyList<Renderer> AllRenderers => EnabledRenderers;

    public Material? SharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    public Material?[] SharedMaterials
    {
        get => shared;
        set
        {
            shared = value;
            instances = null;
        }
    }

    /// <summary>This renderer's own copy of the first material (made on first access).</summary>
    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>This renderer's own copies of all its materials (made on first access).</summary>
    public Material[] Materials
    {
        get
        {
            if (instances == null)
            {
                instances = new Material[shared.Length];
                for (var i = 0; i < shared.Length; i++)
                {
                    var source = shared[i];
                    instances[i] = source == null ? null! : new Material(source) { Name = source.Name + " (Instance)" };
                }
            }
            return instances;
        }
    }

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>The material drawn in slot i: the own copy when one was made, else the shared one.</summary>
    public Material? GetDrawMaterial(int slot) => instances != null ? instances[slot] : shared[slot];

    public int MaterialCount => shared.Length;

    public abstract Mesh? DrawMesh { get; }

    public Matrix4x4 LocalToWorldMatrix => Transform.WorldMatrix;

    protected override void OnEnable()
    {
        registryIndex = EnabledRenderers.Count;
        EnabledRenderers.Add(this);
    }

    protected override void OnDisable()
    {
        if (registryIndex < 0)
        {
            return;
        }
        // Swap with the last entry so leaving the list stays cheap with thousands of renderers.
        var last = EnabledRenderers[^1];
        EnabledRenderers[registryIndex] = last;
        last.registryIndex = registryIndex;
        EnabledRenderers.RemoveAt(EnabledRenderers.Count - 1);
        registryIndex = -1;
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly List<Renderer> enabledRenderers = [];
    }
}
