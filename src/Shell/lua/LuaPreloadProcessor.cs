/*
 * Reads a list of module names from the Lua state and requires them in small batches spread over
 * scheduled steps. Deal fills the queue and schedules LoadLua, which takes up to span names, shows
 * progress and schedules itself again. Once the queue is empty, one further step runs the end
 * actions. The Lua state must be up before Deal, and end actions and Failed handlers should be
 * attached before the steps reach them.
 */
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// The last startup step: requires the scripts' "_LuaPreload" list a few modules at a time (every 10 ms)
/// so the loading page keeps moving, then runs its end actions.
/// </summary>
public sealed class LuaPreloadProcessor
{
    private const string ProgressKey = "IDS_CSHARP_PREPARE_RESOURCES_FILE";
    private const float StepDelay = 0.01f;

    private readonly ILuaHostContext ctx;
    private readonly Action<float, Action> schedule;
    private Action? endEvent;
    private int span = 6;
    private readonly Queue<string?> queue = new();
    private int lsize;

    public LuaPreloadProcessor(ILuaHostContext ctx) : this(ctx, static (delay, action) => Loom.QueueOnMainThread(_ => action(), null, delay))
    {
    }

    public LuaPreloadProcessor(ILuaHostContext ctx, Action<float, Action> schedule)
    {
        this.ctx = ctx;
        this.schedule = schedule;
    }

    public int Span => span;

    public void AddEndEvent(Action action) => endEvent += action;

    /// <summary>Told when a module of the list fails to load; the preload stops there.</summary>
    public event Action<Exception>? Failed;

    public void Fire() => endEvent?.Invoke();

    public void Deal()
    {
        var state = ctx.LuaState ?? throw new InvalidOperationException("LuaPreloadProcessor: the Lua state is not up");
        var list = state.GetGlobal("_LuaPreload");
        var spanValue = state.GetGlobal("_LuaPreloadSpan");
        if (spanValue is not null)
        {
            span = Convert.ToInt32(spanValue, System.Globalization.CultureInfo.InvariantCulture);
            if (span < 1)
            {
                // A span below 1 would never dequeue and the steps would repeat for ever.
                Log.Warn($"_LuaPreloadSpan={span} is below 1; preloading one module per step");
                span = 1;
            }
        }
        if (list is not null)
        {
            if (list is not LuaTable table)
            {
                throw new LuaException($"_LuaPreload must be a table, got {list.GetType().Name}");
            }
            using (table)
            {
                var n = table.LengthOperator();
                for (var i = 1L; i <= n; i++)
                {
                    // Lua arrays start at 1. Each element read may be a Lua reference of its own,
                    // so it is disposed once its text is queued; nil entries are skipped.
                    var item = table[i];
                    if (item is not null)
                    {
                        queue.Enqueue(Convert.ToString(item, System.Globalization.CultureInfo.InvariantCulture));
                        (item as LuaRef)?.Dispose();
                    }
                }
            }
        }
        ctx.ShowProgress(ctx.TI18N(ProgressKey), 0);
        // Fixed here as the total for the progress figure, since the queue itself shrinks with
        // each step.
        lsize = queue.Count;
        schedule(StepDelay, LoadLua);
    }

    private void LoadLua()
    {
        var text = ctx.TI18N(ProgressKey);
        if (queue.Count == 0)
        {
            ctx.ShowProgress(text, span > lsize ? 0 : 100);
            schedule(StepDelay, () => endEvent?.Invoke());
            return;
        }
        var state = ctx.LuaState!;
        // Blank names use up a place in the batch too, so a step may load fewer than span modules.
        for (var i = 0; i < span && queue.Count > 0; i++)
        {
            var name = queue.Dequeue();
            if (name is not null && name.Trim().Length > 0)
            {
                try
                {
                    state.DoString($"require('{name}')", LuaState.DefaultChunkName);
                }
                catch (LuaException e)
                {
                    if (Failed is null)
                    {
                        throw;
                    }
                    // Returning without scheduling ends the chain: names still queued are not
                    // loaded and the end actions do not run. With no handler attached the
                    // exception goes to whatever ran the step.
                    Failed(new LuaException($"preloading '{name}': {e.Message}"));
                    return;
                }
            }
        }
        if (lsize != 0)
        {
            // With 20 modules and a span of 6 the steps show 30, 60, 90 and 100. A list shorter
            // than the span stays at 0.
            ctx.ShowProgress(text, span > lsize ? 0 : (lsize - queue.Count) / (float)lsize * 100);
        }
        schedule(StepDelay, LoadLua);
    }
}
