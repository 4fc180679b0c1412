using Engine;
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// Drives the scripts once per frame: calls the Lua global functions "UpdateBeat", "LateUpdateBeat" and
/// "FixedUpdateBeat" when the scripts define them (with the frame's delta time), advances the
/// <see cref="TimerManager"/> tasks and resumes the scripts' coroutines (<see cref="LuaCoroutines"/>), so the
/// game's schedulers advance with the engine's frames. A script error is reported and the next frame runs.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    public const string UpdateBeat = "UpdateBeat";
    public const string LateUpdateBeat = "LateUpdateBeat";
    public const string FixedUpdateBeat = "FixedUpdateBeat";

    public LuaState? luaState;

    /// <summary>Where script errors go; logged here when there is none.</summary>
    public ScriptErrorOverlay? errors;

    private LuaCoroutines? coroutines;
    private LuaState? coroutinesState;

    protected override void Update()
    {
        Beat(UpdateBeat, Time.DeltaTime);
        TimerManager.GetInstance().TickFrame();
        if (Coroutines() is { } c)
        {
            c.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
    }

    protected override void LateUpdate() => Beat(LateUpdateBeat, Time.DeltaTime);

    protected override void FixedUpdate() => Beat(FixedUpdateBeat, Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        coroutines?.Dispose();
        coroutines = null;
    }

    /// <summary>The state's scheduler, installed on the first frame so the scripts may start coroutines from then on.</summary>
    public LuaCoroutines? Coroutines()
    {
        if (luaState is not { IsDisposed: false } state)
        {
            return null;
        }
        if (coroutines is null || !ReferenceEquals(coroutinesState, state))
        {
            coroutines?.Dispose();
            coroutines = LuaCoroutines.Install(state);
            coroutinesState = state;
        }
        return coroutines;
    }

    private void Beat(string name, float delta)
    {
        if (luaState is not { IsDisposed: false } state)
        {
            return;
        }
        using var f = state.GetFunction(name);
        if (f is null)
        {
            return;
        }
        try
        {
            f.Invoke((double)delta);
        }
        catch (LuaException e)
        {
            if (errors is not null)
            {
                errors.Report(name, e);
            }
            else
            {
                EngineLog.Error($"{name}: {e.Message}");
            }
        }
    }
}
