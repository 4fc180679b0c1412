namespace Engine.Packages;

/// <summary>A handle whose completion event hands the concrete handle to its listeners.</summary>
public abstract class HandleBase<TSelf> : HandleBase
    where TSelf : HandleBase<TSelf>
{
    private event Action<TSelf>? completed;

    private protected HandleBase(LoadOperation operation)
        : base(operation)
    {
        operation.Completed += _ => completed?.Invoke((TSelf)this);
    }

    /// <summary>Called once on the main thread when the load is done; added later it is called at once.</summary>
    public event Action<TSelf> Completed
    {
        add
        {
            if (IsDone)
            {
                value((TSelf)this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }
}
