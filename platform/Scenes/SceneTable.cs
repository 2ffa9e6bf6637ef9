namespace Tebrin.Platform;

/// <summary>One engine's loadable scenes, its pending loads, its active scene and its scene-loaded subscribers.</summary>
internal sealed class SceneTable(Engine engine)
{
    private readonly Dictionary<string, Action> scenes = new(StringComparer.Ordinal);
    private readonly List<PendingLoad> pending = [];

    public Action<Scene, SceneLoadMode>? Loaded { get; set; }

    public Scene Active { get; private set; } = new(string.Empty);

    /// <summary>Makes a scene loadable by name; a later registration of the same name replaces it.</summary>
    public void Register(string name, Action populate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(populate);
        scenes[name] = populate;
    }

    public SceneLoad LoadAsync(string name, SceneLoadMode mode)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Enum.IsDefined(mode))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a scene load mode");
        }
        var load = new SceneLoad();
        if (Find(name) is { } populate)
        {
            pending.Add(new PendingLoad(load, name, populate, mode, engine.Frame));
        }
        else
        {
            load.IsDone = true;
        }
        return load;
    }

    /// <summary>Loads a scene in single mode at once (the first scene, before any frame).</summary>
    public void LoadNow(string name)
    {
        if (Find(name) is { } populate)
        {
            Complete(new PendingLoad(new SceneLoad(), name, populate, SceneLoadMode.Single, engine.Frame));
        }
    }

    /// <summary>Completes the loads asked for before <paramref name="frame"/>, in the order asked.</summary>
    public void CompleteLoadsDue(long frame)
    {
        // Most frames have none; then nothing is built.
        if (pending.Count == 0)
        {
            return;
        }
        var due = pending.FindAll(load => load.AskedIn < frame);
        pending.RemoveAll(load => load.AskedIn < frame);
        foreach (var load in due)
        {
            Complete(load);
        }
    }

    private Action? Find(string name)
    {
        if (scenes.TryGetValue(name, out var populate))
        {
            return populate;
        }
        Log.Error($"scene '{name}' is not in the build or in an opened archive");
        return null;
    }

    private void Complete(PendingLoad load)
    {
        if (load.Mode == SceneLoadMode.Single)
        {
            foreach (var sceneObject in engine.World.Objects.ToArray())
            {
                if (!sceneObject.IsKeptAcrossLoads)
                {
                    sceneObject.Destroy();
                }
            }
        }
        var scene = new Scene(load.Name);
        Active = scene;
        Callback.Run(load.Populate);
        load.Operation.IsDone = true;
        // Each subscriber on its own, so one that fails does not keep the scene from the others;
        // the list is taken first, so a handler may unhook itself.
        foreach (var handler in Loaded?.GetInvocationList() ?? [])
        {
            Callback.Run(() => ((Action<Scene, SceneLoadMode>)handler)(scene, load.Mode));
        }
    }

    private sealed record PendingLoad(SceneLoad Operation, string Name, Action Populate, SceneLoadMode Mode, long AskedIn);
}
