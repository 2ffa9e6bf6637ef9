namespace Tebrin.Platform;

/// <summary>A named object in the engine's world, carrying components.</summary>
public sealed class SceneObject
{
    /// <summary>Creates an object in the current engine's active scene.</summary>
    public SceneObject(string name) => throw new NotImplementedException();

    public string Name => throw new NotImplementedException();

    public bool IsKeptAcrossLoads => throw new NotImplementedException();

    public bool IsDestroyed => throw new NotImplementedException();

    public IReadOnlyList<Component> Components => throw new NotImplementedException();

    /// <summary>Keeps the object when a single-mode load replaces the open scenes.</summary>
    public void KeepAcrossLoads() => throw new NotImplementedException();

    public T AddComponent<T>()
        where T : Component, new() => throw new NotImplementedException();

    public Component AddComponent(Type componentType) => throw new NotImplementedException();

    public void Destroy() => throw new NotImplementedException();

    /// <summary>Every live object, in creation order.</summary>
    public static IReadOnlyList<SceneObject> All => throw new NotImplementedException();

    /// <summary>The first live object of that name, or nothing.</summary>
    public static SceneObject? Find(string name) => throw new NotImplementedException();
}
