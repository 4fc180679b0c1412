using Engine;
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// Drives the scripts once per frame: calls the Lua global functions "UpdateBeat", "LateUpdateBeat" and
/// "FixedUpdateBeat" when the scripts define them (with the frame's delta time), so the game's own
/// schedulers and coroutines advance with the engine's frames. A script error is reported and the next frame runs.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    public const string UpdateBeat = "UpdateBeat";
    public const string LateUpdateBeat = "LateUpdateBeat";
    public const string FixedUpdateBeat = "FixedUpdateBeat";

    public LuaState? luaState;

    /// <summary>Where script errors go; logged here when there is none.</summary>
    public ScriptErrorOverlay? errors;

    protected override void Update() => Beat(UpdateBeat, Time.DeltaTime);

    protected override void LateUpdate() => Beat(LateUpdateBeat, Time.DeltaTime);

    protected override void FixedUpdate() => Beat(FixedUpdateBeat, Time.FixedDeltaTime);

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
