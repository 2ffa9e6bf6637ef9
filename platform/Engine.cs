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
    public Engine(IBackend backend, IClock? clock = null)
    {
        throw new NotImplementedException();
    }

    /// <summary>The engine that the static facades (scenes, GUI, sequences) talk to.</summary>
    public static Engine Current => throw new NotImplementedException();

    public IBackend Backend => throw new NotImplementedException();

    public IClock Clock => throw new NotImplementedException();

    /// <summary>Frames completed so far.</summary>
    public long FrameCount => throw new NotImplementedException();

    /// <summary>
    /// Runs the start-up of the given compiled assemblies' marked methods: phases 4, 2, 3, 1,
    /// then loads <paramref name="firstScene"/>, then phase 0.
    /// </summary>
    public void Boot(IEnumerable<Assembly> appAssemblies, string firstScene) => throw new NotImplementedException();

    /// <summary>Runs one frame.</summary>
    public void Step() => throw new NotImplementedException();

    /// <summary>Runs frames, paced by the backend, until <paramref name="stop"/> answers true or a quit is asked.</summary>
    public void Run(Func<Engine, bool>? stop = null) => throw new NotImplementedException();

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => throw new NotImplementedException();

    public bool QuitRequested => throw new NotImplementedException();

    /// <summary>Starts a sequence: it advances at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => throw new NotImplementedException();
}

/// <summary>A running sequence started by the engine.</summary>
public sealed class Sequence
{
    internal Sequence()
    {
    }

    public bool IsRunning => throw new NotImplementedException();

    /// <summary>Ends the sequence early; its iterator is disposed.</summary>
    public void Stop() => throw new NotImplementedException();
}
