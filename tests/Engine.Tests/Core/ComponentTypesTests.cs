/*
 * Checks how ComponentTypes.Find turns a name into a component type. Names pairs a name with its
 * expected result, null meaning that the name must not resolve, and the theory looks each pair up
 * twice. The fact after it covers a simple name that two loaded types share.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class ComponentTypesTests
{
    public static TheoryData<string, Type?> Names => new()
    {
        { "Canvas", typeof(Engine.UI.Canvas) },
        { "Engine.UI.Canvas", typeof(Engine.UI.Canvas) },
        { nameof(ProbeComponent), typeof(ProbeComponent) },
        { typeof(ProbeComponent).FullName!, typeof(ProbeComponent) },
        // Abstract components cannot be added, framework types are not components, and unknown names stay unknown.
        { "Graphic", null },
        { "String", null },
        { "System.Collections.Generic.List`1", null },
        { "NoSuchComponent", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_resolve_to_loaded_component_types_only(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypes.Find(name));
        // The second look answers from the assembly's index, the same way.
        Assert.Equal(expected, ComponentTypes.Find(name));
    }

    [Fact]
    public void Full_names_tell_apart_components_that_share_a_simple_name()
    {
        Assert.Equal(typeof(Nested.Camera), ComponentTypes.Find(typeof(Nested.Camera).FullName!));
        Assert.Equal(typeof(Camera), ComponentTypes.Find("Engine.Camera"));
        // The simple name fits both types, so either is accepted; only a full name decides between
        // them.
        Assert.Contains(ComponentTypes.Find("Camera"), new[] { typeof(Camera), typeof(Nested.Camera) });
    }

    /// <summary>
    /// Being nested, it has the full name Engine.Tests.Core.ComponentTypesTests+ProbeComponent,
    /// while nameof gives ProbeComponent alone.
    /// </summary>
    public sealed class ProbeComponent : Behaviour
    {
    }
}
