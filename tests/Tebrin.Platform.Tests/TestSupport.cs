using System.Collections;

namespace Tebrin.Platform.Tests;

/// <summary>What the probes of one test did, in order; a hook runs when an entry is written.</summary>
internal static class Journal
{
    public static List<string> Entries { get; } = [];

    public static Dictionary<string, Action> Hooks { get; } = [];

    public static void Add(string entry)
    {
        Entries.Add(entry);
        if (Hooks.TryGetValue(entry, out var hook))
        {
            hook();
        }
    }

    public static void Clear()
    {
        Entries.Clear();
        Hooks.Clear();
    }

    /// <summary>The entries written so far, then forgets them.</summary>
    public static string[] Take()
    {
        var taken = Entries.ToArray();
        Entries.Clear();
        return taken;
    }
}

/// <summary>A fresh headless engine on a manual clock, with an empty journal.</summary>
public abstract class EngineTest : IDisposable
{
    // Engine tests run one at a time, so whatever the log hears meanwhile is theirs.
    private readonly LogCapture log = new(allThreads: true);

    protected EngineTest()
    {
        Journal.Clear();
        Backend = new HeadlessBackend(360, 640, framesPerSecond: 0);
        Engine = new Engine(Backend, Clock);
    }

    protected HeadlessBackend Backend { get; }

    protected ManualClock Clock { get; } = new();

    protected Engine Engine { get; }

    protected IReadOnlyList<(LogLevel Level, string Message)> Logged => log.Entries;

    protected IEnumerable<string> Errors => log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Runs one frame and answers what the journal got during it.</summary>
    protected string[] Step()
    {
        Journal.Take();
        Engine.Step();
        return Journal.Take();
    }

    public virtual void Dispose()
    {
        log.Dispose();
        Journal.Clear();
        GC.SuppressFinalize(this);
    }
}

/// <summary>An operation a test completes by hand.</summary>
internal sealed class ManualOperation : IPendingOperation
{
    public bool IsDone { get; set; }
}

/// <summary>Journals its start and every GUI pass under its object's name.</summary>
public class Probe : Component
{
    [StartCallback]
    private void Begin() => Journal.Add($"start {Owner.Name}");

    [GuiCallback]
    protected void Draw() => Journal.Add($"gui {Owner.Name}");
}

/// <summary>Finds its callbacks on its base type.</summary>
public sealed class InheritingProbe : Probe
{
}

/// <summary>Its start callback is a sequence that waits one frame.</summary>
public sealed class SequenceProbe : Component
{
    [StartCallback]
    internal IEnumerator Begin()
    {
        Journal.Add($"start begun {Owner.Name}");
        yield return null;
        Journal.Add($"start resumed {Owner.Name}");
    }

    [GuiCallback]
    private void Draw() => Journal.Add($"gui {Owner.Name}");
}
