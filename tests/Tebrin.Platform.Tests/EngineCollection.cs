namespace Tebrin.Platform.Tests;

/// <summary>
/// Tests that make engines, configure the app or listen to the log share process-wide state
/// (the current engine, the content folder, the log), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
