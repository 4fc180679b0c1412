using System.Numerics;

namespace Engine;

/// <summary>One operation the headless device saw; lets tests check what a frame would have drawn.</summary>
public sealed record DrawRecord(
    string Kind,
    string Camera,
    Mesh? Mesh = null,
    Material? Material = null,
    int Pass = -1,
    RenderStateBlock State = default,
    Material? Fallback = null,
    Texture? Source = null,
    RenderTexture? Destination = null,
    string? Sample = null,
    Matrix4x4 World = default);
