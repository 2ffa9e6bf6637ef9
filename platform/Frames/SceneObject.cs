using System.Reflection;

namespace Tebrin.Platform;

/// <summary>A named object in the engine's world, carrying components.</summary>
public sealed class SceneObject
{
    private readonly Engine engine;
    private readonly List<Component> components = [];

    /// <summary>Creates an object in the current engine's active scene.</summary>
    public SceneObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        engine = Engine.Current;
        Name = name;
        engine.World.Add(this);
    }

    public string Name { get; }

    public bool IsKeptAcrossLoads { get; private set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Keeps the object when a single-mode load replaces the open scenes.</summary>
    public void KeepAcrossLoads() => IsKeptAcrossLoads = true;

    /// <summary>Attaches a new component; its start callback runs at the next start phase.</summary>
    public T Attach<T>()
        where T : Component, new() => (T)Attach(typeof(T));

    /// <summary>Attaches a new component of a type known only at run time (a scene's, a code module's).</summary>
    public Component Attach(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"object '{Name}' is destroyed");
        }
        if (!componentType.IsSubclassOf(typeof(Component)) || componentType.IsAbstract || componentType.ContainsGenericParameters)
        {
            throw new ArgumentException($"'{componentType.FullName}' is not a concrete component type", nameof(componentType));
        }
        var constructor = componentType.GetConstructor(Type.EmptyTypes)
            ?? throw new ArgumentException($"'{componentType.FullName}' has no public parameterless constructor", nameof(componentType));
        // Unwrapped, so a constructor's own exception reaches the caller as itself.
        var component = (Component)constructor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, [], culture: null);
        component.Owner = this;
        component.GuiCallback = ComponentCallbacks.For(componentType).BindGui(component);
        components.Add(component);
        engine.World.QueueStart(component);
        return component;
    }

    /// <summary>Removes the object and its components: no more callbacks, their start sequences end.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        engine.World.Remove(this);
        foreach (var component in components)
        {
            component.StartRoutine?.Stop();
        }
    }

    /// <summary>Every live object, in creation order.</summary>
    public static IReadOnlyList<SceneObject> All => [.. Engine.Current.World.Objects];

    /// <summary>The first live object of that name, or nothing.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var sceneObject in Engine.Current.World.Objects)
        {
            if (string.Equals(sceneObject.Name, name, StringComparison.Ordinal))
            {
                return sceneObject;
            }
        }
        return null;
    }
}
