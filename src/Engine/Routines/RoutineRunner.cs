/*
 * Keeps the list of live routines and steps each one when its wait has ended. Start runs a routine
 * at once up to its first yield; after that the two resume passes carry it on, one for ordinary
 * waits and one for end-of-frame waits. Stopping only marks a routine as done, and the next pass
 * drops it from the list.
 */
using System.Collections;

namespace Engine;

/// <summary>Resumes the routines of all behaviours at their points of the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        r.Step();
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes routines whose wait is over (everything but end-of-frame waits).</summary>
    public void Resume() => Run(endOfFrame: false);

    public void ResumeEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Fixed before the loop, so routines started by a step are appended but not visited in
        // this pass.
        var count = routines.Count;
        var frame = Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            // A routine that yielded in frame 7 is skipped by the ordinary pass until frame 8.
            if (r.IsDone || r.AtEndOfFrame != endOfFrame || (!endOfFrame && r.YieldFrame >= frame))
            {
                continue;
            }
            if (r.Waiting is YieldInstruction y && !endOfFrame && y.KeepWaiting)
            {
                continue;
            }
            r.Step();
        }
        // Removal waits until the loop is over, so the indices stay valid while routines run.
        routines.RemoveAll(r => r.IsDone);
    }
}
