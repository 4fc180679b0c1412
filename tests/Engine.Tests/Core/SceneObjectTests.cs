/*
 * Checks the scene tree: finding objects and components by name, combining transforms through
 * parents, and which objects survive an unload or a destroy. Each test builds a small tree under
 * its own engine, since new objects join the running loop's roots or the parent they are given.
 * The transform tests need no frames, because world values are expected to be right as soon as a
 * local value or a parent changes.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

[Collection(Collections.Runtime)]
public sealed class SceneObjectTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Child_paths_and_names_find_objects()
    {
        var canvas = new SceneObject("BaseCanvas", new SceneObject("CanvasContainer").Transform);
        var page = new SceneObject("StartPage", canvas.Transform);
        var main = new SceneObject("Main", page.Transform);
        var bar = new SceneObject("ProgressBar", main.Transform);
        var hidden = new SceneObject("Hidden", main.Transform);
        hidden.SetActive(false);

        Assert.Same(bar.Transform, page.Transform.Find("Main/ProgressBar"));
        Assert.Same(hidden.Transform, page.Transform.Find("Main/Hidden"));
        Assert.Null(page.Transform.Find("Main/Missing"));
        // Transform.Find follows a path from the direct children, so a grandchild needs "Main/" in
        // front, and it also finds inactive objects. SceneObject.Find takes a bare name at any
        // depth or a path from a root, but passes over the inactive one.
        Assert.Null(page.Transform.Find("ProgressBar"));
        Assert.Same(bar, SceneObject.Find("ProgressBar"));
        Assert.Same(bar, SceneObject.Find("CanvasContainer/BaseCanvas/StartPage/Main/ProgressBar"));
        Assert.Null(SceneObject.Find("Hidden"));
    }

    [Fact]
    public void Components_by_type_and_by_type_name()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent("Recorder");
        Assert.IsType<Recorder>(r);
        Assert.Same(r, o.GetComponent<Recorder>());
        // The full name with its namespace finds the same component that was added by its simple
        // name.
        Assert.Same(r, o.GetComponent("Engine.Tests.Core.Recorder"));
        Assert.Same(o.Transform, o.GetComponent<Transform>());
        var e = Assert.Throws<ArgumentException>(() => o.AddComponent("NoSuchComponent"));
        Assert.Contains("NoSuchComponent", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void World_matrix_composes_parents_and_reparenting_keeps_world_position()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        // The parent's scale applies before its position: x is 10 + 2 × 1 = 12 and y is 0 + 2 × 1
        // = 2.
        Assert.Equal(new Vector3(12, 2, 0), child.Transform.Position);

        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Only the parent moved, yet the child must follow: (0,5,0) + 2 × (1,1,0) = (2,7,0). A
        // world matrix kept from the read above would still give (12,2,0).
        Assert.Equal(new Vector3(2, 7, 0), child.Transform.Position);

        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(2, 7, 0), child.Transform.Position);
        Assert.Contains(child, engine.Loop.RootObjects);
        // An object cannot be its own parent, which would make the tree a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_and_can_be_set()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var child = new SceneObject("C", parent.Transform);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Matrix4x4.Decompose(child.Transform.WorldMatrix, out _, out var fromMatrix, out _);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(Math.Abs(Quaternion.Dot(fromMatrix, child.Transform.Rotation)) > 0.9999f);

        var wanted = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.3f);
        // The parent is turned by 90 degrees, so the setter has to work out a local rotation that
        // gives the wanted one in the world. Both the property and the matrix are read back.
        child.Transform.Rotation = wanted;
        Assert.True(Math.Abs(Quaternion.Dot(wanted, child.Transform.Rotation)) > 0.9999f);
        Matrix4x4.Decompose(child.Transform.WorldMatrix, out _, out fromMatrix, out _);
        Assert.True(Math.Abs(Quaternion.Dot(wanted, fromMatrix)) > 0.9999f);
    }

    [Fact]
    public void Scene_unload_keeps_only_objects_marked_to_survive()
    {
        var keep = new SceneObject("Keep");
        var child = new SceneObject("KeepChild", keep.Transform);
        // Only the child is marked, yet its root Keep must survive with it.
        child.MarkSurviveSceneLoad();
        var drop = new SceneObject("Drop");
        engine.Loop.UnloadScene();
        // No frame runs in between, so the unload must have destroyed the object before it
        // returned.
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(child, SceneObject.Find("KeepChild"));
    }

    [Fact]
    public void Destroy_immediate_notifies_before_returning_and_takes_children()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("C", root.Transform);
        var rec = child.AddComponent<Recorder>();
        // Drops the Awake and OnEnable notices of the recorder just added, and any left in the
        // static list by earlier tests.
        Recorder.Events.Clear();
        // No frame follows, so the notices of the child must already be in the list when this
        // returns.
        SceneObject.DestroyImmediate(root);
        Assert.Equal(["C.OnDisable", "C.OnDestroy"], Recorder.Events);
        Assert.True(child.IsDestroyed);
        Assert.True(rec.IsDestroyed);
        Assert.DoesNotContain(root, engine.Loop.RootObjects);
    }
}
