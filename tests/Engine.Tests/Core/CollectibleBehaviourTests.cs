using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Behaviours of code that is unloaded later (a game's, across a restart) leave nothing of it behind.</summary>
[Collection(Collections.Runtime)]
public sealed class CollectibleBehaviourTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_destroyed_behaviour_of_collectible_code_lets_that_code_be_collected()
    {
        var code = AddAndDestroyCollectibleBehaviour();

        for (var i = 0; i < 20 && code.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(code.IsAlive, "the engine still holds the unloaded code's behaviour type");
    }

    // A method of its own so that no local of a debug build outlives it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference AddAndDestroyCollectibleBehaviour()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("CollectibleBehaviours"), AssemblyBuilderAccess.RunAndCollect);
        var type = assembly.DefineDynamicModule("CollectibleBehaviours").DefineType("Game.Walker", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Behaviour));
        // An Update of its own, so the loop keeps the behaviour in its update list while it lives.
        var update = type.DefineMethod("Update", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        update.GetILGenerator().Emit(OpCodes.Ret);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var walkerType = type.CreateType();

        var scene = new SceneObject("walker");
        scene.AddComponent(walkerType);
        engine.Frames(2);
        SceneObject.Destroy(scene);
        engine.Frames(2);
        return new WeakReference(walkerType);
    }
}
