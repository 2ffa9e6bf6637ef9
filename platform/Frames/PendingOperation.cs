namespace Tebrin.Platform;

/// <summary>Something a sequence can wait on: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
