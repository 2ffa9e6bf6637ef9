namespace Tebrin.Platform;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum SceneLoadMode
{
    /// <summary>Replaces every open scene; objects kept across loads survive.</summary>
    Single,

    /// <summary>Adds the scene beside those open.</summary>
    Additive,
}

/// <summary>A loaded scene.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
}

/// <summary>The pending load of one scene.</summary>
public sealed class SceneLoad : IPendingOperation
{
    internal SceneLoad()
    {
    }

    public bool IsDone { get; internal set; }
}

/// <summary>Scene loading for the current engine: built-in scenes and scenes of opened archives.</summary>
public static class Scenes
{
    /// <summary>Fires once per completed load, after the scene's objects exist.</summary>
    public static event Action<Scene, SceneLoadMode>? Loaded
    {
        add => Engine.Current.SceneTable.Loaded += value;
        remove => Engine.Current.SceneTable.Loaded -= value;
    }

    /// <summary>The scene loaded last; before any load, a scene named "".</summary>
    public static Scene ActiveScene => Engine.Current.SceneTable.Active;

    /// <summary>Registers a scene built by code; <paramref name="populate"/> creates its objects.</summary>
    public static void RegisterBuiltIn(string name, Action populate) => Engine.Current.SceneTable.Register(name, populate);

    /// <summary>Starts loading a scene by name. An unknown name logs an error; its load completes without loading.</summary>
    public static SceneLoad LoadAsync(string name, SceneLoadMode mode) => Engine.Current.SceneTable.LoadAsync(name, mode);
}
