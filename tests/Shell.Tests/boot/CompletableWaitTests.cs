/*
 * Checks how CompletableWait joins several startup steps into one continuation, using a small step
 * that can succeed or fail on demand.
 */
using Game.Logic;
using R3;

namespace Shell.Tests.boot;

public sealed class CompletableWaitTests
{
    private sealed class Step : ICompletable
    {
        public override void Deal() => SetCompleted();

        /// <summary>
        /// Ends the step's stream with a failure result, which the wait must pass to its error
        /// callback instead of counting the step as done.
        /// </summary>
        public void Fail(string message) => onCompletedSubject.OnCompleted(Result.Failure(new InvalidOperationException(message)));
    }

    [Fact]
    public void Steps_done_before_and_after_the_wait_both_count_and_the_continuation_runs_once()
    {
        Step early = new(), late1 = new(), late2 = new();
        // Completes before the wait subscribes, so the wait has to notice steps that are already
        // finished.
        early.Deal();
        var all = 0;
        using var wait = CompletableWait.WhenAll([early, late1, late2], () => all++, _ => Assert.Fail("no error expected"));

        late2.Deal();
        Assert.Equal(0, all);
        late1.Deal();
        Assert.Equal(1, all);
    }

    [Fact]
    public void A_failed_step_reports_its_error_once_and_the_chain_does_not_go_on()
    {
        Step ok = new(), bad = new();
        var all = 0;
        var errors = new List<string>();
        using var wait = CompletableWait.WhenAll([ok, bad], () => all++, e => errors.Add(e.Message));

        bad.Fail("schema asset broken");
        // This success arrives after the failure. If the failed step counted as finished, this
        // call would start the continuation.
        ok.Deal();

        Assert.Equal(["schema asset broken"], errors);
        Assert.Equal(0, all);
    }
}
