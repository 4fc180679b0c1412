/*
 * Keeps a shader together with its property values, held in three dictionaries by property id; the
 * overloads that take a name turn it into an id first. Property, queue and keyword changes raise
 * Version, which tells readers that their copy is out of date. Two derived values are cached:
 * VariantKey, dropped when the shader or a keyword changes, and SharedStateHash, checked against
 * the version and shader it was computed for. FromData builds a material through the same setters.
 */
using System.ComponentModel;
using System.Numerics;

namespace Engine;

/// <summary>
/// A shader with property values by name and enabled keywords. Renderers hand out their own copy
/// (<see cref="Renderer.Material"/>) so one object's changes do not reach the others.
/// </summary>
[Description("Shared by every renderer that uses it unless a renderer's own copy was asked for; main thread; properties by name (\"_BaseColor\") or id.")]
public sealed class Material
{
    private readonly Dictionary<int, float> floats = [];
    private readonly Dictionary<int, Vector4> vectors = [];
    private readonly Dictionary<int, Texture?> textures = [];
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// A negative value means the shader's queue applies.
    /// </summary>
    private int renderQueue = -1;
    /// <summary>
    /// Null means it has to be rebuilt on the next read.
    /// </summary>
    private string? variantKey;
    private Shader shader;
    private long sharedHash;
    /// <summary>
    /// Version starts at 0, so -1 makes the first read compute the hash.
    /// </summary>
    private int sharedHashVersion = -1;
    /// <summary>
    /// Kept beside the version because assigning Shader does not raise Version.
    /// </summary>
    private Shader? sharedHashShader;

    public Material(Shader shader)
    {
        this.shader = shader;
    }

    /// <summary>
    /// The collections are copied, so later changes stay separate, but the textures in them are the
    /// same objects. Version starts again at 0 and nothing cached is carried over.
    /// </summary>
    public Material(Material source)
    {
        shader = source.Shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        floats = new Dictionary<int, float>(source.floats);
        vectors = new Dictionary<int, Vector4>(source.vectors);
        textures = new Dictionary<int, Texture?>(source.textures);
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
    }

    public string Name { get; set; } = "";
    public Shader Shader
    {
        get => shader;
        set
        {
            shader = value;
            // The enabled keywords stay, but another shader may declare different ones, so the key
            // has to be worked out again.
            variantKey = null;
        }
    }

    /// <summary>Bumped on every change, so a backend re-uploads only what changed.</summary>
    public int Version { get; private set; }

    public int RenderQueue
    {
        // The shader's queue is looked up on each read, so a material without its own queue
        // follows a change of shader.
        get => renderQueue >= 0 ? renderQueue : Shader.RenderQueue;
        set
        {
            renderQueue = value;
            Version++;
        }
    }

    public int PassCount => Shader.PassCount;

    /// <summary>
    /// May include keywords the shader does not declare; those have no effect on the variant until
    /// a shader that declares them is assigned.
    /// </summary>
    public IReadOnlyCollection<string> EnabledKeywords => keywords;

    /// <summary>The enabled keywords the shader declares, in the shader's order; this picks the variant.</summary>
    public IEnumerable<string> VariantKeywords => Shader.Keywords.Where(keywords.Contains);

    /// <summary>
    /// Also true for a property the shader declares but this material never set; the overload by id
    /// sees only values that were set.
    /// </summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name)) || Shader.Properties.Contains(name);

    public bool HasProperty(int id) => floats.ContainsKey(id) || vectors.ContainsKey(id) || textures.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        floats[id] = value;
        // Raised even when the value is unchanged, so setting a property every frame also makes
        // the fingerprint recompute.
        Version++;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>
    /// Zero can mean unset or set to zero; TryGetFloat tells them apart.
    /// </summary>
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value)
    {
        vectors[id] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Vector4 value) => SetVector(name, value);

    public void SetColor(int id, Vector4 value) => SetVector(id, value);

    /// <summary>A colour property; white when unset, as a tint that was never set should not darken.</summary>
    public Vector4 GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>
    /// Reads the same dictionary as GetVector and differs only in its default: an unset id gives
    /// (1, 1, 1, 1) here and (0, 0, 0, 0) there.
    /// </summary>
    public Vector4 GetColor(int id) => vectors.TryGetValue(id, out var v) ? v : Vector4.One;

    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public void SetTexture(int id, Texture? texture)
    {
        // A null texture is stored as an entry, so HasProperty and TryGetTexture still report the
        // property as set.
        textures[id] = texture;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>The variant's keywords joined with commas; cached, since backends look it up every draw.</summary>
    public string VariantKey => variantKey ??= string.Join(",", VariantKeywords);

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword already enabled, so repeated calls leave the version and
        // the cached key alone.
        if (keywords.Add(keyword))
        {
            variantKey = null;
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            variantKey = null;
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    public bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);

    public bool TryGetTexture(int id, out Texture? value) => textures.TryGetValue(id, out value);

    /// <summary>
    /// A fingerprint of everything but the shader's instanced properties: materials with equal
    /// fingerprints (and the same shader and variant) may share one instanced draw.
    /// </summary>
    public long SharedStateHash
    {
        get
        {
            if (sharedHashVersion == Version && sharedHashShader == shader)
            {
                return sharedHash;
            }
            var instanced = shader.InstancedPropertyIds;
            var hash = new HashCode();
            hash.Add(shader);
            hash.Add(VariantKey);
            // Hashes the material's own setting, so -1 and an explicit value equal to the shader's
            // queue give different fingerprints.
            hash.Add(renderQueue);
            // HashCode depends on the order of its inputs and a dictionary's order on its history.
            // Sorting by id lets two materials with equal values match however they were filled.
            foreach (var (id, v) in floats.OrderBy(p => p.Key))
            {
                if (!instanced.Contains(id))
                {
                    hash.Add(id);
                    hash.Add(v);
                }
            }
            foreach (var (id, v) in vectors.OrderBy(p => p.Key))
            {
                if (!instanced.Contains(id))
                {
                    hash.Add(id);
                    hash.Add(v);
                }
            }
            // Textures are hashed without the instanced check: per-instance data holds one vec4
            // per property, so a texture has to be the same for the whole draw.
            foreach (var (id, t) in textures.OrderBy(p => p.Key))
            {
                hash.Add(id);
                hash.Add(t?.InstanceId ?? 0);
            }
            // HashCode is seeded per process, so the result must not be stored or compared between
            // runs.
            sharedHash = hash.ToHashCode();
            sharedHashVersion = Version;
            sharedHashShader = shader;
            return sharedHash;
        }
    }

    public IEnumerable<KeyValuePair<int, float>> Floats => floats;
    public IEnumerable<KeyValuePair<int, Vector4>> Vectors => vectors;
    public IEnumerable<KeyValuePair<int, Texture?>> Textures => textures;

    /// <summary>Builds a material from its stored form; textures come from the resolver by address.</summary>
    public static Material FromData(MaterialData data, Func<string, Texture?> resolveTexture)
    {
        var shader = Shader.Find(data.Shader) ?? throw new InvalidDataException($"material \"{data.Name}\" names unknown shader \"{data.Shader}\"");
        var material = new Material(shader) { Name = data.Name };
        if (data.RenderQueue >= 0)
        {
            material.RenderQueue = data.RenderQueue;
        }
        foreach (var (name, value) in data.Floats)
        {
            material.SetFloat(name, value);
        }
        foreach (var (name, v) in data.Vectors)
        {
            // Reads four components, so a shorter array throws; MaterialData.FromJson has already
            // checked the length for data that came from JSON.
            material.SetVector(name, new Vector4(v[0], v[1], v[2], v[3]));
        }
        foreach (var (name, address) in data.Textures)
        {
            // A texture that cannot be resolved stops the load here, with the material and address
            // in the message, and is not stored as null.
            material.SetTexture(name, resolveTexture(address) ?? throw new InvalidDataException($"material \"{data.Name}\" needs texture \"{address}\", which is missing"));
        }
        foreach (var keyword in data.Keywords)
        {
            material.EnableKeyword(keyword);
        }
        return material;
    }

    public override string ToString() => $"{Name} ({Shader.Name})";
}
