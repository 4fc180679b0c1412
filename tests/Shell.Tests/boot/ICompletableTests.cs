/*
 * Checks how a boot step derived from ICompletable reports its end, both as a flag and as an R3
 * observable. One private step type can end itself inside Deal, and the other hands a disposable
 * to checkHandler so that its release can be counted.
 */
using Game.Logic;
using R3;

namespace Shell.Tests.boot;

public sealed class ICompletableTests
{
    private sealed class Step(bool completeInDeal) : ICompletable
    {
        public override void Deal()
        {
            if (completeInDeal)
            {
                SetCompleted();
            }
        }
    }

    [Fact]
    public void A_combined_wait_counts_steps_that_completed_before_it_was_set_up()
    {
        var early = new Step(completeInDeal: true);
        var late = new Step(completeInDeal: false);
        early.Deal();
        late.Deal();
        var seen = new List<string>();
        // The early step has already ended here, so its value must be replayed on subscription,
        // otherwise CombineLatest would end without a pair. Nothing arrives until late ends, which
        // yields one value and then a successful completion.
        Observable.CombineLatest(early, late).Subscribe(_ => seen.Add("both"), r => seen.Add(r.IsSuccess ? "done" : "error"));
        Assert.Empty(seen);
        late.SetCompleted();
        Assert.Equal(["both", "done"], seen);
        Assert.True(early.IsCompleted() && late.IsCompleted());
    }

    [Fact]
    public void Completion_cancels_the_pending_check_once()
    {
        var step = new CheckedStep();
        var disposed = 0;
        step.Arm(Disposable.Create(() => disposed++));
        step.SetCompleted();
        Assert.Equal(1, disposed);
    }

    private sealed class CheckedStep : ICompletable
    {
        public void Arm(IDisposable check) => checkHandler = check;

        public override void Deal()
        {
        }
    }
}
