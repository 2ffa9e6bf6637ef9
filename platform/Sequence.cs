using System.Collections;

namespace Tebrin.Platform;

/// <summary>A running sequence started by the engine.</summary>
public sealed class Sequence
{
    // The innermost nested iterator is on top; the outer one resumes when it ends.
    private readonly Stack<IEnumerator> iterators = new();
    private IPendingOperation? operation;
    private long waitingSince;

    internal Sequence(IEnumerator routine) => iterators.Push(routine);

    public bool IsRunning => iterators.Count > 0;

    /// <summary>Ends the sequence early; its iterator is disposed.</summary>
    public void Stop()
    {
        operation = null;
        while (iterators.Count > 0)
        {
            Release(iterators.Pop());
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
        while (iterators.Count > 0)
        {
            var top = iterators.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Error(exception.ToString());
                more = false;
            }
            if (iterators.Count == 0 || iterators.Peek() != top)
            {
                // The iterator stopped its own sequence while it ran.
                return;
            }
            if (!more)
            {
                Release(iterators.Pop());
                continue;
            }
            switch (top.Current)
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
        var sequence = new Sequence(routine);
        running.Add(sequence);
        sequence.Advance(engine.Frame);
        if (!sequence.IsRunning)
        {
            running.Remove(sequence);
        }
        return sequence;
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
