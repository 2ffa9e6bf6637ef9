using System.Collections;
using System.Reflection;

namespace Tebrin.Platform;

/// <summary>
/// The frame loop. Each frame: pending scene loads complete, start callbacks of newly added
/// components run, waiting sequences resume, one GUI pass runs, the backend presents.
/// Time comes from the clock given; a headless run can be stepped frame by frame.
/// </summary>
public sealed class Engine
{
    private static Engine? current;

    private readonly SequenceRunner sequences;
    private bool booted;
    private bool stepping;

    // The frame in progress, or the last one run between frames; waits and loads registered
    // under one number are picked up from the next frame on.
    private long frame;

    /// <summary>Creates an engine with an empty world; it becomes <see cref="Current"/>. Without a clock, time counts from the process's start.</summary>
    public Engine(IBackend backend, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        Clock = clock ?? ProcessClock.Instance;
        World = new World();
        SceneTable = new SceneTable(this);
        sequences = new SequenceRunner(this);
        current = this;
    }

    /// <summary>The engine that the static facades (scenes, GUI, sequences) talk to.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine has been created");

    /// <summary>The current engine, or nothing before one is made; for readers that have a fallback.</summary>
    internal static Engine? CurrentOrNone => current;

    public IBackend Backend { get; }

    /// <summary>Time since the app started (the process's start unless a clock is given); <see cref="AppTime"/> reads it.</summary>
    public IClock Clock { get; }

    /// <summary>Frames completed so far.</summary>
    public long FrameCount { get; private set; }

    public bool QuitRequested { get; private set; }

    internal World World { get; }

    internal SceneTable SceneTable { get; }

    internal Skin Skin { get; } = new();

    internal bool InGuiPass { get; private set; }

    internal long Frame => frame;

    /// <summary>
    /// Runs the start-up of the given compiled assemblies' marked methods: phases 4, 2, 3, 1,
    /// then loads <paramref name="firstScene"/>, then phase 0.
    /// </summary>
    public void Boot(IEnumerable<Assembly> appAssemblies, string firstScene)
    {
        ArgumentNullException.ThrowIfNull(appAssemblies);
        ArgumentNullException.ThrowIfNull(firstScene);
        if (booted || frame > 0)
        {
            throw new InvalidOperationException("Boot runs once, before the first frame");
        }
        booted = true;
        var starters = StartupMethods.Collect(appAssemblies);
        foreach (var phase in StartupMethods.EarlyPhases)
        {
            StartupMethods.Run(starters, phase);
        }
        SceneTable.LoadNow(firstScene);
        StartupMethods.Run(starters, StartupPhase.AfterFirstScene);
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (stepping)
        {
            throw new InvalidOperationException("Step was called from inside a frame");
        }
        stepping = true;
        try
        {
            frame++;
            Backend.BeginFrame();
            SceneTable.CompleteLoadsDue(frame);
            World.RunStarts(this);
            sequences.ResumeDue(frame);
            InGuiPass = true;
            try
            {
                World.RunGuiPass();
            }
            finally
            {
                InGuiPass = false;
            }
            Backend.EndFrame();
            FrameCount++;
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Runs frames, paced by the backend, until <paramref name="stop"/> answers true or a quit is asked.</summary>
    public void Run(Func<Engine, bool>? stop = null)
    {
        // One question per frame, so a stop condition may count the frames it is asked about.
        if (ShouldStop(stop))
        {
            return;
        }
        while (true)
        {
            Step();
            if (ShouldStop(stop))
            {
                return;
            }
            Backend.Pace();
        }
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Starts a sequence: it advances at once.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return sequences.Start(routine);
    }

    /// <summary>Runs the first advance of a sequence made with <see cref="SequenceRunner.Create"/>.</summary>
    internal void BeginSequence(Sequence sequence) => sequences.Begin(sequence);

    private bool ShouldStop(Func<Engine, bool>? stop) =>
        QuitRequested || Backend.CloseRequested || (stop is not null && stop(this));
}
