using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A component of a prefab object: the component's type name and its serialised fields.</summary>
public sealed record PrefabComponent(string Type, JsonObject Fields);
