using System.Diagnostics;

namespace Tebrin.Platform;

/// <summary>A source of elapsed time, given to the engine so tests can drive it.</summary>
public interface IClock
{
    TimeSpan Elapsed { get; }
}

/// <summary>Real time since the clock was made.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public TimeSpan Elapsed => watch.Elapsed;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public TimeSpan Elapsed { get; private set; }

    public void Advance(TimeSpan by) => Elapsed += by;
}

/// <summary>Real time since the app started.</summary>
public static class AppTime
{
    private static readonly RealClock Started = new();

    /// <summary>Seconds since the app started, as a 32-bit float.</summary>
    public static float RealTimeSinceStart => (float)Started.Elapsed.TotalSeconds;
}
