/*
 * Covers how the engine advances iterators as sequences: what a yielded value waits for, how
 * nested iterators hand control back, and how a sequence ends by finishing, throwing or being
 * stopped. StartSequence runs the iterator to its first wait at once, and each later frame
 * advances it when that wait is over. The helpers at the end write to the Journal at each step.
 * Take empties the Journal, and Step returns the entries of its own frame, so anything journaled
 * at the start does not appear in a Step result.
 */
using System.Collections;

namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class SequenceTests : EngineTest
{
    [Theory]
    [InlineData(null)]
    [InlineData("any other object")]
    [InlineData(42)]
    public void Yielding_null_or_an_unknown_object_resumes_next_frame(object? yielded)
    {
        // Two waits give three entries: "s 1" at the start and one more in each of two frames. The
        // iterator finishes in the second frame, so the sequence stops running there without a
        // further one.
        var sequence = Engine.StartSequence(Counting("s", yielded, yielded));

        Assert.Equal(["s 1"], Journal.Take());
        Assert.Equal(["s 2"], Step());
        Assert.Equal(["s 3"], Step());
        Assert.False(sequence.IsRunning);
        Assert.Empty(Step());
    }

    [Fact]
    public void Waiting_on_an_operation_resumes_in_the_first_frame_that_sees_it_done()
    {
        var operation = new ManualOperation();
        Engine.StartSequence(Counting("s", operation));
        Journal.Take();

        Assert.Empty(Step());
        Assert.Empty(Step());
        // The operation is polled once a frame, so setting the flag journals nothing until the
        // next Step.
        operation.IsDone = true;
        Assert.Equal(["s 2"], Step());
    }

    [Fact]
    public void An_operation_done_when_yielded_still_waits_for_the_next_frame()
    {
        // Unlike a nested iterator that ends at once, a finished operation does not let the
        // sequence go on in the same advance.
        Engine.StartSequence(Counting("s", new ManualOperation { IsDone = true }));
        Assert.Equal(["s 1"], Journal.Take());

        Assert.Equal(["s 2"], Step());
    }

    [Fact]
    public void A_sequence_started_while_sequences_resume_advances_once_that_frame()
    {
        // The hook fires while the engine is resuming sequences. The new sequence takes its first
        // step on the spot, but must not be picked up again by the pass in progress, or "inner 2"
        // would appear a frame early.
        Journal.Hooks["outer 2"] = () => Engine.StartSequence(Counting("inner", null, null));
        Engine.StartSequence(Counting("outer", null, null));

        Assert.Equal(["outer 2", "inner 1"], Step());
        Assert.Equal(["outer 3", "inner 2"], Step());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_outer_sequence_resumes_in_the_step_in_which_the_nested_one_ends(bool nestedThrows)
    {
        var sequence = Engine.StartSequence(Outer(Nested(nestedThrows)));
        Assert.Equal(["outer begins", "nested begins"], Journal.Take());

        // The end of the nested iterator and the outer's next step share one frame. A throw counts
        // as an end too: it is logged once and does not reach the outer sequence.
        Assert.Equal(["nested ends", "outer resumes"], Step());
        Assert.False(sequence.IsRunning);
        Assert.Equal(nestedThrows ? 1 : 0, Errors.Count(e => e.Contains("nested failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_nested_sequence_that_ends_at_once_lets_the_outer_go_on_in_the_same_advance()
    {
        Engine.StartSequence(Outer(Empty()));

        // Both entries are made inside StartSequence, before any frame has run.
        Assert.Equal(["outer begins", "outer resumes"], Journal.Take());
    }

    [Fact]
    public void An_exception_ends_the_sequence_is_logged_in_full_and_releases_the_iterator()
    {
        var failing = new Failing();
        var sequence = Engine.StartSequence(failing.Run());
        Assert.Equal(["failing begins"], Journal.Take());

        Assert.Equal(["failing released"], Step());
        Assert.False(sequence.IsRunning);
        var error = Assert.Single(Errors);
        // The text is compared with the stored exception object, so the log must hold its full
        // ToString. The type name checked next is not in the message and can only come from the
        // stack trace.
        Assert.Equal(failing.Thrown!.ToString(), error);
        Assert.Contains(nameof(Failing), error);
        Assert.Empty(Step());
    }

    [Fact]
    public void Stop_releases_the_iterator_and_the_nested_one_it_waits_on()
    {
        var sequence = Engine.StartSequence(Releasing("outer", Releasing("nested", null)));
        Journal.Take();

        sequence.Stop();

        Assert.False(sequence.IsRunning);
        // The inner iterator is released before the one that waits on it, and both finally blocks
        // run inside Stop rather than in a later frame.
        Assert.Equal(["nested released", "outer released"], Journal.Take());
        Assert.Empty(Step());
    }

    [Fact]
    public void A_sequence_can_stop_itself()
    {
        Sequence? self = null;
        // The variable is captured before it has a value, which works because "s 2" is journaled
        // in the Step below, after the assignment.
        Journal.Hooks["s 2"] = () => self!.Stop();
        self = Engine.StartSequence(Counting("s", null, null));

        Assert.Equal(["s 2"], Step());
        Assert.False(self.IsRunning);
        Assert.Empty(Step());
    }

    [Fact]
    public void A_sequence_that_stops_itself_finishes_its_step_before_it_is_released()
    {
        Sequence? self = null;
        self = Engine.StartSequence(StoppingItself());

        Assert.Equal(["before stop", "after stop", "released"], Step());
        Assert.False(self.IsRunning);
        Assert.Empty(Step());
        Assert.Empty(Errors);

        IEnumerator StoppingItself()
        {
            try
            {
                // This wait is needed: StartSequence runs the first step before it returns, so
                // self would still be null if Stop were called in that step.
                yield return null;
                Journal.Add("before stop");
                self!.Stop();
                Journal.Add("after stop");
                yield return null;
                Journal.Add("resumed");
            }
            finally
            {
                Journal.Add("released");
            }
        }
    }

    [Fact]
    public void A_throwing_current_ends_that_iterator_is_logged_in_full_and_the_outer_goes_on()
    {
        var nested = new ThrowingCurrent();
        var sequence = Engine.StartSequence(Outer(nested));

        // MoveNext succeeds but reading Current throws, all within StartSequence. The broken
        // iterator is dropped and disposed, and the outer goes on without waiting for a frame.
        Assert.Equal(["outer begins", "outer resumes"], Journal.Take());
        Assert.False(sequence.IsRunning);
        Assert.True(nested.Disposed);
        var error = Assert.Single(Errors);
        Assert.StartsWith("System.InvalidOperationException: current failed", error, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowingCurrent), error);
    }

    [Fact]
    public void Iterators_are_never_reset_and_are_disposed_when_they_end()
    {
        var iterator = new HandWritten(steps: 2);
        Engine.StartSequence(iterator);
        Step();
        Step();

        // The advances happen once in StartSequence and once in each Step. The third returns
        // false, since 3 is above the 2 steps, and that ends and disposes the iterator.
        Assert.Equal(3, iterator.Advances);
        Assert.True(iterator.Disposed);
        // Iterators built with yield throw from Reset, so an engine that called it could not run
        // them.
        Assert.Throws<NotSupportedException>(() => Counting("compiled").Reset());
    }

    /// <summary>Journals "name 1", then "name n" after each wait.</summary>
    private static IEnumerator Counting(string name, params object?[] waits)
    {
        // A lone literal null would bind to the params array itself and fail at waits.Length, so
        // pass at least two waits or a typed value when null is meant.
        Journal.Add($"{name} 1");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Journal.Add($"{name} {i + 2}");
        }
    }

    private static IEnumerator Outer(IEnumerator nested)
    {
        Journal.Add("outer begins");
        yield return nested;
        Journal.Add("outer resumes");
    }

    private static IEnumerator Nested(bool throws)
    {
        Journal.Add("nested begins");
        yield return null;
        Journal.Add("nested ends");
        if (throws)
        {
            throw new InvalidOperationException("nested failed");
        }
    }

    private static IEnumerator Empty()
    {
        // The yield makes this method an iterator; its first MoveNext returns false.
        yield break;
    }

    private static IEnumerator Releasing(string name, object? wait)
    {
        // Disposing an iterator that is paused at the yield runs the finally block but not the
        // "resumed" line, so the entries tell a release from a normal resume.
        try
        {
            yield return wait;
            Journal.Add($"{name} resumed");
        }
        finally
        {
            Journal.Add($"{name} released");
        }
    }

    private sealed class Failing
    {
        public Exception? Thrown { get; private set; }

        public IEnumerator Run()
        {
            try
            {
                Journal.Add("failing begins");
                yield return null;
                Fail();
            }
            finally
            {
                Journal.Add("failing released");
            }
        }

        private void Fail()
        {
            try
            {
                throw new InvalidOperationException("sequence failed");
            }
            catch (Exception exception)
            {
                Thrown = exception;
                // A bare throw passes on the same exception object with its stack trace, which the
                // test compares with the log.
                throw;
            }
        }
    }

    private sealed class ThrowingCurrent : IEnumerator, IDisposable
    {
        public bool Disposed { get; private set; }

        public object? Current => throw new InvalidOperationException("current failed");

        public bool MoveNext() => true;

        public void Reset() => throw new NotSupportedException();

        public void Dispose() => Disposed = true;
    }

    private sealed class HandWritten(int steps) : IEnumerator, IDisposable
    {
        public int Advances { get; private set; }

        public bool Disposed { get; private set; }

        public object? Current => null;

        /// <summary>
        /// With steps set to 2, the calls return true, true, false. The count includes the final
        /// failing call.
        /// </summary>
        public bool MoveNext() => ++Advances <= steps;

        public void Reset() => throw new InvalidOperationException("the engine must not reset an iterator");

        public void Dispose() => Disposed = true;
    }
}
