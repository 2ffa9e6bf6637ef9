using System.Diagnostics;

namespace Tebrin.Platform;

/// <summary>A source of elapsed time, given to the engine so tests can drive it.</summary>
public interface IClock
{
    TimeSpan Elapsed { get; }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public TimeSpan Elapsed { get; private set; }

    public void Advance(TimeSpan by) => Elapsed += by;
}

/// <summary>Real time since the process started, not since the first read.</summary>
internal sealed class ProcessClock : IClock
{
    private readonly TimeSpan sinceStartWhenMade;
    private readonly Stopwatch watch;

    private ProcessClock()
    {
        using var process = Process.GetCurrentProcess();
        // Wall-clock time only once, for the offset; a monotonic watch from then on.
        var sinceStart = DateTime.Now - process.StartTime;
        sinceStartWhenMade = sinceStart > TimeSpan.Zero ? sinceStart : TimeSpan.Zero;
        watch = Stopwatch.StartNew();
    }

    public static ProcessClock Instance { get; } = new();

    public TimeSpan Elapsed => sinceStartWhenMade + watch.Elapsed;
}

/// <summary>Real time since the app started, read from the current engine's clock when there is one.</summary>
public static class AppTime
{
    /// <summary>Seconds since the app started, as a 32-bit float.</summary>
    public static float RealTimeSinceStart =>
        (float)(Engine.CurrentOrNone?.Clock ?? ProcessClock.Instance).Elapsed.TotalSeconds;
}
