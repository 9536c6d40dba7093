/*
 * Holds HandlerList to the behaviour of a C# multicast delegate, and to allocating nothing once it
 * has grown. The theory applies the same adds and removes to a list and to a real delegate and
 * compares the calls each makes; the other tests cover changes made during a raise, a handler that
 * throws, and memory use.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

public sealed class HandlerListTests
{
    // Each case adds and removes in turn ("+a", "-a"; "+ab" is a and b combined into one delegate),
    // then raises. Expected: the calls a multicast delegate makes after the same adds and removes.
    [Theory]
    [InlineData("+a +b +a -a", "a b")]
    [InlineData("+a +b +a -b", "a a")]
    [InlineData("-a +b -a", "b")]
    [InlineData("+a +b +c -ab", "c")]
    [InlineData("+a +b +a +b -ab", "a b")]
    [InlineData("+a +c +b -ab", "a c b")]
    [InlineData("+ab +a -a", "a b")]
    [InlineData("+a -a -a", "")]
    public void AddsAndRemovesMatchAMulticastDelegate(string steps, string expected)
    {
        var calls = new List<string>();
        Action Named(string name) => () => calls.Add(name);
        // Each handler is made once and kept, because Named returns a new closure every time and a
        // remove finds only an equal delegate.
        var handlers = new Dictionary<char, Action> { ['a'] = Named("a"), ['b'] = Named("b"), ['c'] = Named("c") };
        Action Of(string names) => (Action)Delegate.Combine(names.Select(n => (Delegate)handlers[n]).ToArray())!;

        var list = new HandlerList();
        // Starts as null, so the case that opens with a remove also runs: removing from a null
        // delegate leaves null.
        Action? reference = null;
        foreach (var step in steps.Split(' '))
        {
            var handler = Of(step[1..]);
            if (step[0] == '+') { list.Add(handler); reference += handler; }
            else { list.Remove(handler); reference -= handler; }
        }
        list.Raise();
        // Joined before the journal is cleared, since the list and the reference delegate write
        // into the same one.
        var fromList = string.Join(' ', calls);
        calls.Clear();
        reference?.Invoke();
        Assert.Equal(string.Join(' ', calls), fromList);
        Assert.Equal(expected, fromList);
        // Splitting an empty string gives one empty piece, not none, so the empty case needs its
        // own zero.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(' ').Length, list.Count);
    }

    [Fact]
    public void ARaiseCallsTheHandlersItStartedWithWhateverTheyAddOrRemove()
    {
        var list = new HandlerList();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        Action first = () =>
        {
            calls.Add("first");
            list.Remove(second);
            list.Add(late);
        };
        list.Add(first);
        list.Add(second);
        list.Raise();
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        list.Raise();
        Assert.Equal(["first", "late"], calls);
        // Each raise runs first, which adds late again. After two raises the list holds first,
        // late and late, though the second raise called late just once: the newest one was added
        // while it ran.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void AThrowingHandlerStopsTheRaiseAndTheNextRaiseRunsWhole()
    {
        var list = new HandlerList();
        var calls = 0;
        var fail = true;
        list.Add(() => calls++);
        list.Add(() => { if (fail) throw new InvalidOperationException("boom"); });
        list.Add(() => calls++);
        Assert.Throws<InvalidOperationException>(list.Raise);
        Assert.Equal(1, calls);
        fail = false;
        list.Raise();
        // The failed raise counted 1 and never reached the third handler; the whole one adds 2.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void AddingAndRemovingOnceGrownAllocatesNothing()
    {
        var list = new HandlerList();
        // Capturing i gives every handler its own target, so no two are equal and each remove has
        // to find its own.
        var many = Enumerable.Range(0, 100).Select(i => (Action)(() => _ = i)).ToArray();
        foreach (var h in many) list.Add(h);
        for (var i = 0; i < many.Length; i += 3) list.Remove(many[i]);
        foreach (var h in many) list.Add(h);
        list.Raise();
        // The second pass is measured: the first warms the loop itself up, as a race's first frames do.
        var spent = 0L;
        for (var pass = 0; pass < 2; pass++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The list holds 100 - 34 + 100 = 166 handlers here. Every round removes 50 and adds
            // the same 50 back, so it never needs more room than it already has.
            for (var round = 0; round < 10; round++)
            {
                for (var i = 0; i < many.Length; i += 2) list.Remove(many[i]);
                for (var i = 0; i < many.Length; i += 2) list.Add(many[i]);
                list.Raise();
            }
            spent = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, spent);
    }
}
