/*
 * Checks how typed and untyped promises settle, pass values and errors along a chain, combine
 * through All and report rejections that nobody handles. The chain theory takes a name and an
 * expected text from ChainCases, looks the name up in Chains and runs that entry with an empty
 * trace. The remaining tests settle promises by hand, without stepping a frame, as handlers run
 * synchronously on settlement. The Outcome helpers turn a promise into comparable text and are
 * also used by MainThreadExecutorTests. The kit supplies the world whose log receives the reported
 * rejections.
 */
using Korrin.Promises;

namespace Korrin.Sdk.Tests.Threading;

public sealed class PromiseTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    private static readonly Exception Boom = new InvalidOperationException("boom");

    /// <summary>
    /// Each entry starts from a promise that is already settled, so the whole chain completes
    /// inside the call and Outcome never reads "pending". The argument is the trace to which
    /// handlers add an entry when they run. Keys must match the names in ChainCases: a row without
    /// an entry fails on lookup, and an entry without a row is not run.
    /// </summary>
    private static readonly Dictionary<string, Func<List<string>, string>> Chains = new()
    {
        ["map"] = t => Outcome(Promise<int>.Resolved(2).Map(x => { t.Add("map"); return x * 3; })),
        ["map throws"] = t => Outcome(Promise<int>.Resolved(2).Map<int>(_ => throw new FormatException("bad"))),
        ["rejection skips map"] = t => Outcome(Promise<int>.Rejected(Boom).Map(x => { t.Add("map"); return x; })),
        ["recover"] = t => Outcome(Promise<int>.Rejected(Boom).Recover(e => { t.Add(e.Message); return 7; })),
        ["recover passes value"] = t => Outcome(Promise<int>.Resolved(1).Recover(_ => { t.Add("recover"); return 7; })),
        ["recover throws"] = t => Outcome(Promise<int>.Rejected(Boom).Recover(_ => throw new FormatException("again"))),
        ["recover with promise"] = t => Outcome(Promise<int>.Rejected(Boom).RecoverWith(_ => Promise<int>.Resolved(3))),
        ["chain promise"] = t => Outcome(Promise<int>.Resolved(1).ThenPromise(x => Promise<string>.Resolved($"v{x + 10}"))),
        ["chain rejected promise"] = t => Outcome(Promise<int>.Resolved(1)
            .ThenPromise(_ => Promise<int>.Rejected(new FormatException("inner")))),
        ["chain no promise"] = t => Outcome(Promise<int>.Resolved(1).ThenPromise<int>(_ => null!)),
        ["chain untyped promise"] = t => Outcome(Promise<int>.Resolved(1).ThenPromise(x => { t.Add($"got {x}"); return Promise.Resolved(); })),
        ["then action"] = t => Outcome(Promise<int>.Resolved(5).Then(x => t.Add($"then {x}"))),
        ["then throws"] = t => Outcome(Promise<int>.Resolved(5).Then(_ => throw new FormatException("then"))),
        ["then both handles rejection"] = t => Outcome(Promise<int>.Rejected(Boom).Then(_ => t.Add("ok"), e => t.Add("err " + e.Message))),
        ["catch handles"] = t => Outcome(Promise<int>.Rejected(Boom).Catch(e => t.Add("caught " + e.Message))),
        ["catch skipped on success"] = t => Outcome(Promise<int>.Resolved(1).Catch(_ => t.Add("caught"))),
        ["catch throws"] = t => Outcome(Promise<int>.Rejected(Boom).Catch(_ => throw new FormatException("worse"))),
        ["finally on success"] = t => Outcome(Promise<int>.Resolved(4).Finally(() => t.Add("finally"))),
        ["finally on failure"] = t => Outcome(Promise<int>.Rejected(Boom).Finally(() => t.Add("finally"))),
        ["finally throws"] = t => Outcome(Promise<int>.Resolved(4).Finally(() => throw new FormatException("fin"))),
        ["map then recover then map"] = t => Outcome(Promise<int>.Resolved(1)
            .Map<int>(_ => throw new FormatException("mid")).Map(x => { t.Add("skipped"); return x; })
            .Recover(e => { t.Add(e.Message); return 9; }).Map(x => x + 1)),
        ["untyped map"] = t => Outcome(Promise.Resolved().Map(() => 5)),
        ["untyped rejection skips then"] = t => Outcome(Promise.Rejected(Boom).Then(() => t.Add("then")).Catch(e => t.Add(e.Message))),
        ["untyped chain rejected"] = t => Outcome(Promise.Resolved().ThenPromise(() => Promise.Rejected(new FormatException("x")))),
        ["untyped chain typed"] = t => Outcome(Promise.Resolved().ThenPromise(() => Promise<int>.Resolved(8))),
        ["untyped finally on failure"] = t => Outcome(Promise.Rejected(Boom).Finally(() => t.Add("finally"))),
        ["untyped then both"] = t => Outcome(Promise.Rejected(Boom).Then(() => t.Add("ok"), e => t.Add("err"))),
    };

    /// <summary>
    /// The expected text is the outcome, a bar and the trace entries joined by commas; the space
    /// after the bar stays even when no handler left an entry. Take "map then recover then map":
    /// the first Map throws "mid", the second is skipped, Recover notes "mid" and returns 9, and
    /// the last Map adds 1, giving "resolved:10 | mid".
    /// </summary>
    public static TheoryData<string, string> ChainCases => new()
    {
        { "map", "resolved:6 | map" },
        { "map throws", "rejected:bad | " },
        { "rejection skips map", "rejected:boom | " },
        { "recover", "resolved:7 | boom" },
        { "recover passes value", "resolved:1 | " },
        { "recover throws", "rejected:again | " },
        { "recover with promise", "resolved:3 | " },
        { "chain promise", "resolved:v11 | " },
        { "chain rejected promise", "rejected:inner | " },
        { "chain no promise", "rejected:The continuation returned no promise. | " },
        { "chain untyped promise", "resolved | got 1" },
        { "then action", "resolved | then 5" },
        { "then throws", "rejected:then | " },
        { "then both handles rejection", "resolved | err boom" },
        { "catch handles", "resolved | caught boom" },
        { "catch skipped on success", "resolved | " },
        { "catch throws", "rejected:worse | " },
        { "finally on success", "resolved:4 | finally" },
        { "finally on failure", "rejected:boom | finally" },
        { "finally throws", "rejected:fin | " },
        { "map then recover then map", "resolved:10 | mid" },
        { "untyped map", "resolved:5 | " },
        { "untyped rejection skips then", "resolved | boom" },
        { "untyped chain rejected", "rejected:x | " },
        { "untyped chain typed", "resolved:8 | " },
        { "untyped finally on failure", "rejected:boom | finally" },
        { "untyped then both", "resolved | err" },
    };

    [Theory]
    [MemberData(nameof(ChainCases))]
    public void Chains_settle_as_their_continuations_say(string chain, string expected)
    {
        var trace = new List<string>();
        // The chain has to run before the text is built, because running it is what fills the
        // trace.
        string outcome = Chains[chain](trace);
        Assert.Equal(expected, $"{outcome} | {string.Join(",", trace)}");
    }

    [Fact]
    public void A_pending_promise_delivers_once_in_attach_order_and_refuses_a_second_settlement()
    {
        var p = new Promise<string>();
        var seen = new List<string>();
        // Handlers "a" and "b" are attached around the Map, so the final list shows both the
        // attach order and that each ran once.
        p.Then(v => seen.Add("a " + v));
        var mapped = p.Map(v => v.Length);
        p.Then(v => seen.Add("b " + v));
        Assert.Empty(seen);
        Assert.Equal(PromiseState.Pending, mapped.State);

        p.Resolve("first");

        // Once settled, Resolve and Reject throw, while the Try variants return false; neither
        // kind reaches the handlers again.
        Assert.Throws<InvalidOperationException>(() => p.Resolve("second"));
        Assert.Throws<InvalidOperationException>(() => p.Reject(Boom));
        Assert.False(p.TryResolve("third"));
        Assert.False(p.TryReject(Boom));
        p.Then(v => seen.Add("late " + v)); // after settlement: runs at once
        Assert.Equal(["a first", "b first", "late first"], seen);
        // "first" has five letters, so the mapped promise settled from the first value, along with
        // its source.
        Assert.Equal("resolved:5", Outcome(mapped));
        Assert.Equal(PromiseState.Resolved, p.State);
    }

    [Fact]
    public void An_untyped_promise_refuses_a_second_settlement_too()
    {
        var p = new Promise();
        int calls = 0;
        p.Catch(_ => calls++);
        p.Reject(Boom);
        Assert.Throws<InvalidOperationException>(() => p.Resolve());
        Assert.False(p.TryReject(new FormatException()));
        // The count was raised by the first Reject; the refused TryReject did not call the handler
        // again.
        Assert.Equal(1, calls);
        Assert.Equal(PromiseState.Rejected, p.State);
    }

    [Fact]
    public void A_resolver_that_throws_rejects_its_promise()
    {
        // The resolver runs inside the constructor: the outcome is there on the next line, and the
        // exception becomes a rejection instead of leaving the constructor.
        var p = new Promise<int>((_, _) => throw new FormatException("resolver"));
        Assert.Equal("rejected:resolver", Outcome(p));
        var q = new Promise<int>((resolve, _) => resolve(3));
        Assert.Equal("resolved:3", Outcome(q));
        var u = new Promise((resolve, _) => resolve());
        Assert.Equal("resolved", Outcome(u));
    }

    [Fact]
    public void Racing_settlements_from_many_threads_deliver_exactly_one_outcome()
    {
        // A race may not show in a single try, so it is repeated 50 times with a fresh promise.
        for (int round = 0; round < 50; round++)
        {
            var p = new Promise<int>();
            int delivered = 0, wins = 0;
            // Both handlers raise the same counter, so a promise that delivered a value and an
            // error would count 2. They are attached before the threads start and run on whichever
            // thread settles the promise, hence Interlocked.
            p.Then(_ => Interlocked.Increment(ref delivered), _ => Interlocked.Increment(ref delivered));
            using var go = new ManualResetEventSlim();
            // Threads 0 and 2 try to resolve, 1 and 3 to reject. All four wait at the gate first,
            // so that their attempts overlap instead of following the order in which they were
            // started.
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                go.Wait();
                bool won = i % 2 == 0 ? p.TryResolve(i) : p.TryReject(new FormatException(i.ToString()));
                if (won)
                    Interlocked.Increment(ref wins);
            })).ToList();
            threads.ForEach(t => t.Start());
            go.Set();
            // Joining comes before the counters are read and before the gate is disposed at the
            // end of the round, while no thread can still be waiting on it.
            threads.ForEach(t => t.Join());
            Assert.Equal(1, wins);
            Assert.Equal(1, delivered);
        }
    }

    [Fact]
    public void All_keeps_the_given_order_and_fails_with_the_first_rejection()
    {
        var a = new Promise<int>();
        var b = new Promise<int>();
        var all = Promise<int>.All(a, b);
        // Settled in reverse: b first, then a. The result is still "1,2", so values are placed by
        // argument position and not by time of arrival.
        b.Resolve(2);
        Assert.Equal(PromiseState.Pending, all.State);
        a.Resolve(1);
        Assert.Equal("resolved:1,2", Outcome(all.Map(v => string.Join(",", v))));

        var c = new Promise<int>();
        var d = new Promise<int>();
        var failing = Promise<int>.All(new List<IPromise<int>> { c, d });
        // Here time decides: d is second in the list but rejects first, so its error wins and the
        // later one from c is ignored.
        d.Reject(new FormatException("d"));
        c.Reject(new FormatException("c"));
        Assert.Equal("rejected:d", Outcome(failing));

        // With nothing to wait for, All resolves at once, in the typed form with an empty list.
        Assert.Equal("resolved:0", Outcome(Promise<int>.All().Map(v => v.Count)));
        Assert.Equal("resolved", Outcome(Promise.All()));
        var e = new Promise();
        var untyped = Promise.All(e, Promise.Resolved());
        Assert.Equal(PromiseState.Pending, untyped.State);
        e.Resolve();
        Assert.Equal("resolved", Outcome(untyped));
        Assert.Equal("rejected:boom", Outcome(Promise.All(Promise.Resolved(), Promise.Rejected(Boom))));
        // Assert.Throws accepts the exact type only, so a derived ArgumentNullException would fail
        // this assertion.
        Assert.Throws<ArgumentException>(() => Promise<int>.All(a, null!));
    }

    [Fact]
    public void Done_reports_a_rejection_and_a_throwing_end_action_through_the_log()
    {
        var reported = new List<string>();
        Action<Exception> listener = e => reported.Add(e.Message);
        // The event is static and outlives the test, so the listener is removed in the finally
        // block; left attached, it would keep collecting rejections raised by later tests.
        Promise.UnhandledRejection += listener;
        try
        {
            Promise<int>.Rejected(new FormatException("lost")).Map(x => x + 1).Done();
            Promise<int>.Resolved(1).Done(_ => throw new FormatException("end action"));
            Promise.Rejected(new FormatException("untyped")).Done(() => { });
            // A rejection handler is given and nothing fails, so this call reports nothing and the
            // totals below stay at three.
            Promise<int>.Resolved(1).Done(_ => { }, _ => { });
        }
        finally
        {
            Promise.UnhandledRejection -= listener;
        }
        // No frame is stepped, so Done reports during the call itself, to the event and to the
        // log.
        Assert.Equal(["lost", "end action", "untyped"], reported);
        Assert.Equal(3, _kit.Errors.Count);
        Assert.Contains("lost", _kit.Errors[0]);
    }

    [Fact]
    public void A_rejection_nobody_handles_is_reported_by_the_sweep_once_and_a_late_handler_in_time_counts()
    {
        var orphan = Promise<int>.Rejected(new FormatException("orphan"));
        var handledLater = new Promise<int>();
        handledLater.Reject(new FormatException("handled later"));
        // Attached after the rejection but before the sweep, which is early enough to keep it out
        // of the count.
        handledLater.Catch(_ => { });
        var chained = new Promise<int>();
        chained.Then(_ => { }); // the derived promise carries the rejection on, and nothing handles it
        chained.Reject(new FormatException("tail"));

        // The two are orphan and the promise derived from chained; chained itself counts as
        // handled because a continuation is attached. The second sweep returns 0, since a
        // rejection is reported once.
        Assert.Equal(2, Promise.ReportUnobservedRejections());
        Assert.Equal(0, Promise.ReportUnobservedRejections());
        Assert.Equal(2, _kit.Errors.Count);
        Assert.Contains("orphan", _kit.Errors[0]);
        Assert.Contains("tail", _kit.Errors[1]);
        Assert.Equal(PromiseState.Rejected, orphan.State);
    }

    /// <summary>
    /// Reads the result right after attaching, which works because handlers on a settled promise
    /// run at once; an unsettled one yields "pending". Attaching also handles the rejection, so
    /// calling this before a check for unhandled rejections would hide the one being looked for.
    /// </summary>
    internal static string Outcome<T>(IPromise<T> p)
    {
        string result = "pending";
        p.Then(v => result = $"resolved:{v}", e => result = $"rejected:{e.Message}");
        return result;
    }

    /// <summary>
    /// There is no value to show, so success is the bare word without a colon. Chains ending in a
    /// typed Then or Catch land here too, since those return an untyped promise.
    /// </summary>
    internal static string Outcome(IPromise p)
    {
        string result = "pending";
        p.Then(() => result = "resolved", e => result = $"rejected:{e.Message}");
        return result;
    }
}
