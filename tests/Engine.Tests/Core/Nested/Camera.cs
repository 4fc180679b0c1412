namespace Engine.Tests.Core.Nested;

/// <summary>A component sharing the engine camera's simple name, for name resolution tests.</summary>
public sealed class Camera : Behaviour
{
}
