using System.Collections;

namespace Engine;

/// <summary>A running routine of a behaviour; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal object? Waiting { get; set; }

    /// <summary>Frame in which the routine last yielded; it never resumes in that same frame.</summary>
    internal long YieldFrame { get; set; }

    internal bool AtEndOfFrame => Waiting is WaitForEndOfFrame;

    public void Stop() => IsDone = true;

    /// <summary>Runs the routine until its next yield; false when it has finished.</summary>
    internal bool Step()
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"routine of {Owner}");
                IsDone = true;
                return false;
            }
            if (IsDone)
            {
                return false;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            if (current is YieldInstruction y)
            {
                y.Begin();
            }
            Waiting = current;
            YieldFrame = Time.FrameCount;
            return true;
        }
        IsDone = true;
        return false;
    }
}
