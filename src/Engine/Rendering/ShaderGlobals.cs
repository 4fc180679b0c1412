/*
 * Keeps shader values shared by the whole process in two static tables, keyed by the ids
 * Shader.PropertyToID hands out, so the string and id overloads reach the same entries.
 */
using System.Numerics;

namespace Engine;

/// <summary>Values every material sees when it has none of its own by that name.</summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<int, Texture?> Textures = [];
    private static readonly Dictionary<int, Vector4> Vectors = [];

    public static void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>
    /// Setting null keeps the entry, so AllTextures still lists the id while GetTexture returns
    /// null.
    /// </summary>
    public static void SetTexture(int id, Texture? texture) => Textures[id] = texture;

    public static Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public static Texture? GetTexture(int id) => Textures.TryGetValue(id, out var t) ? t : null;

    public static void SetVector(string name, Vector4 value) => Vectors[Shader.PropertyToID(name)] = value;

    /// <summary>
    /// An unset id reads as zero; TryGetVector tells that apart from a stored zero.
    /// </summary>
    public static Vector4 GetVector(int id) => Vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public static bool TryGetVector(int id, out Vector4 value) => Vectors.TryGetValue(id, out value);

    public static IEnumerable<KeyValuePair<int, Texture?>> AllTextures => Textures;

    public static IEnumerable<KeyValuePair<int, Vector4>> AllVectors => Vectors;
}
