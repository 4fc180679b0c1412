/*
 * An axis-aligned rectangle stored as corner and size; its far edges are computed, and Contains
 * counts all four edges as inside.
 */
using System.Numerics;

namespace Engine;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
