using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A named GLSL 330 shader with passes. Keywords it declares select variants: a variant is the
/// pass compiled with "#define KEYWORD" for each enabled keyword.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Shader> Library = new(StringComparer.Ordinal);
    private static int nextPropertyId;

    static Shader()
    {
        BuiltinShaders.Register();
    }

    public Shader(string name, IReadOnlyList<ShaderPass> passes, int renderQueue = RenderQueues.Geometry,
        IReadOnlyList<string>? keywords = null, IReadOnlyList<string>? properties = null, IReadOnlyList<string>? instancedProperties = null)
    {
        if (passes.Count == 0)
        {
            throw new ArgumentException($"shader \"{name}\" has no pass", nameof(passes));
        }
        Name = name;
        Passes = passes;
        RenderQueue = renderQueue;
        Keywords = keywords ?? [];
        Properties = properties ?? [];
        InstancedProperties = instancedProperties ?? [];
        InstancedPropertyIds = InstancedProperties.Select(PropertyToID).ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }
    public int RenderQueue { get; }

    /// <summary>Keywords that select variants; others a material enables are kept but change nothing.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Properties the shader declares; a material "has" these even before one is set.</summary>
    public IReadOnlyList<string> Properties { get; }

    /// <summary>
    /// Properties that may differ between objects drawn in one instanced draw (a float takes the x of
    /// its slot). Empty: the shader is never drawn instanced.
    /// </summary>
    public IReadOnlyList<string> InstancedProperties { get; }

    public IReadOnlyList<int> InstancedPropertyIds { get; }

    public bool SupportsInstancing => InstancedProperties.Count > 0;

    public int PassCount => Passes.Count;

    /// <summary>Opaque slot for the backend's compiled programs.</summary>
    public object? NativeHandle { get; set; }

    public static int PropertyToID(string name) => PropertyIds.GetOrAdd(name, _ => Interlocked.Increment(ref nextPropertyId));

    /// <summary>The shader registered under this name, or null.</summary>
    public static Shader? Find(string name) => Library.TryGetValue(name, out var shader) ? shader : null;

    /// <summary>Makes a shader findable by name; a later registration of the same name replaces it.</summary>
    public static void Register(Shader shader) => Library[shader.Name] = shader;

    public int FindPass(string lightMode)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            if (Passes[i].LightMode == lightMode)
            {
                return i;
            }
        }
        return -1;
    }

    public override string ToString() => Name;
}
