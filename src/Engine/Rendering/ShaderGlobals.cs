/*
 * Keeps shared shader textures and vectors in two dictionaries keyed by the ids from
 * Shader.PropertyToID, so a value set by name can be read by id. RenderPipeline.Render writes
 * _Time and _ScreenParams here before it draws the cameras.
 */
using System.Numerics;

namespace Engine;

/// <summary>Values every material sees when it has none of its own by that name.</summary>
public static partial class ShaderGlobals
{
    private static Dictionary<int, Texture?> Textures => S.textures;

    private static Dictionary<int, Vector4> Vectors => S.vectors;

    public static void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>
    /// Null is stored as an entry: GetTexture then returns null as for an unset id, but AllTextures
    /// still lists it.
    /// </summary>
    public static void SetTexture(int id, Texture? texture) => Textures[id] = texture;

    public static Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public static Texture? GetTexture(int id) => Textures.TryGetValue(id, out var t) ? t : null;

    public static void SetVector(string name, Vector4 value) => Vectors[Shader.PropertyToID(name)] = value;

    public static Vector4 GetVector(int id) => Vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    /// <summary>
    /// Tells an unset id from one set to zero, which GetVector reports alike.
    /// </summary>
    public static bool TryGetVector(int id, out Vector4 value) => Vectors.TryGetValue(id, out value);

    public static IEnumerable<KeyValuePair<int, Texture?>> AllTextures => Textures;

    public static IEnumerable<KeyValuePair<int, Vector4>> AllVectors => Vectors;

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly Dictionary<int, Texture?> textures = [];
        internal readonly Dictionary<int, Vector4> vectors = [];
    }
}
