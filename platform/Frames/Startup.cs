namespace Tebrin.Platform;

/// <summary>The engine's numbering of start-up moments.</summary>
public enum StartupPhase
{
    /// <summary>After the first scene has loaded (the default).</summary>
    AfterFirstScene = 0,

    /// <summary>Before the first scene loads.</summary>
    BeforeFirstScene = 1,

    /// <summary>After the code modules are loaded.</summary>
    ModulesLoaded = 2,

    /// <summary>Before the splash screen.</summary>
    BeforeSplash = 3,

    /// <summary>At subsystem registration.</summary>
    Registration = 4,
}

/// <summary>Marks a static parameterless method that the engine runs at one start-up moment.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunAtStartupAttribute : Attribute
{
    public RunAtStartupAttribute()
        : this(StartupPhase.AfterFirstScene)
    {
    }

    public RunAtStartupAttribute(StartupPhase phase) => Phase = phase;

    public StartupPhase Phase { get; }
}
