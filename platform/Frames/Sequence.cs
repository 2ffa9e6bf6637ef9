using System.Collections;

namespace Tebrin.Platform;

/// <summary>A running sequence started by the engine.</summary>
public sealed class Sequence
{
    // The innermost nested iterator is on top; the outer one resumes when it ends.
    private readonly Stack<IEnumerator> iterators = new();
    private IPendingOperation? operation;
    private long waitingSince;

    // Set while Advance runs: an iterator cannot be disposed from inside its own MoveNext.
    private bool advancing;
    private bool stopped;

    internal Sequence(IEnumerator routine) => iterators.Push(routine);

    public bool IsRunning => !stopped && iterators.Count > 0;

    /// <summary>
    /// Ends the sequence early; its iterators are disposed, at once or, when the sequence stops
    /// itself, as soon as the running step returns.
    /// </summary>
    public void Stop()
    {
        operation = null;
        stopped = true;
        if (!advancing)
        {
            ReleaseAll();
        }
    }

    /// <summary>True when the wait registered before <paramref name="frame"/> is over.</summary>
    internal bool IsDue(long frame) =>
        IsRunning && waitingSince < frame && (operation is null || operation.IsDone);

    /// <summary>
    /// Advances until the sequence waits or ends. A nested iterator starts at once; when it ends,
    /// normally or by an exception, the outer one resumes in the same advance.
    /// </summary>
    internal void Advance(long frame)
    {
        operation = null;
        advancing = true;
        try
        {
            AdvanceIterators(frame);
        }
        finally
        {
            advancing = false;
            if (stopped)
            {
                ReleaseAll();
            }
        }
    }

    private void AdvanceIterators(long frame)
    {
        while (!stopped && iterators.Count > 0)
        {
            var top = iterators.Peek();
            bool more;
            object? current = null;
            try
            {
                more = top.MoveNext();
                // A hand-written Current may throw too; it ends the iterator like MoveNext would.
                if (more)
                {
                    current = top.Current;
                }
            }
            catch (Exception exception)
            {
                Log.Error(exception.ToString());
                more = false;
            }
            if (stopped)
            {
                return;
            }
            if (!more)
            {
                Release(iterators.Pop());
                continue;
            }
            switch (current)
            {
                case IEnumerator nested:
                    iterators.Push(nested);
                    continue;
                case IPendingOperation pending:
                    operation = pending;
                    break;
            }
            waitingSince = frame;
            return;
        }
    }

    private void ReleaseAll()
    {
        while (iterators.Count > 0)
        {
            Release(iterators.Pop());
        }
    }

    private static void Release(IEnumerator iterator)
    {
        if (iterator is IDisposable disposable)
        {
            Callback.Run(disposable.Dispose);
        }
    }
}

/// <summary>The engine's running sequences, resumed in the order they were started.</summary>
internal sealed class SequenceRunner(Engine engine)
{
    private readonly List<Sequence> running = [];

    public Sequence Start(IEnumerator routine)
    {
        var sequence = Create(routine);
        Begin(sequence);
        return sequence;
    }

    /// <summary>A sequence not yet advanced, so its owner can hold it before its first step runs.</summary>
    public static Sequence Create(IEnumerator routine) => new(routine);

    /// <summary>Runs a created sequence's first advance and keeps it if it waits.</summary>
    public void Begin(Sequence sequence)
    {
        running.Add(sequence);
        sequence.Advance(engine.Frame);
        if (!sequence.IsRunning)
        {
            running.Remove(sequence);
        }
    }

    public void ResumeDue(long frame)
    {
        // Sequences started while this runs are not in the snapshot: they advanced at start.
        foreach (var sequence in running.ToArray())
        {
            if (sequence.IsDue(frame))
            {
                sequence.Advance(frame);
            }
        }
        running.RemoveAll(sequence => !sequence.IsRunning);
    }
}
