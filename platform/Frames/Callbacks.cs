using System.Collections.Concurrent;
using System.Reflection;

namespace Tebrin.Platform;

/// <summary>Calls into game and shell code on the engine's behalf.</summary>
internal static class Callback
{
    /// <summary>
    /// Invokes a parameterless method. Its exception is logged in full and the frame goes on:
    /// one failing callback must not stop the others.
    /// </summary>
    public static object? Invoke(MethodInfo method, object? target)
    {
        try
        {
            return method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
        }
        catch (Exception exception)
        {
            Log.Error(exception.ToString());
            return null;
        }
    }

    /// <summary>Runs an action of game or shell code; its exception is logged in full.</summary>
    public static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Log.Error(exception.ToString());
        }
    }
}

/// <summary>The start and GUI callbacks of a component type, found by attribute.</summary>
internal sealed class ComponentCallbacks
{
    private const BindingFlags InstanceMethods =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Known = new();

    private ComponentCallbacks(Type type)
    {
        Start = Find(type, typeof(StartCallbackAttribute));
        Gui = Find(type, typeof(GuiCallbackAttribute));
    }

    public MethodInfo? Start { get; }

    public MethodInfo? Gui { get; }

    /// <summary>The GUI callback as a call on <paramref name="component"/>, or nothing when its type has none.</summary>
    public Action? BindGui(Component component)
    {
        if (Gui is not { } gui)
        {
            return null;
        }
        if (gui.ReturnType == typeof(void) && gui.GetParameters().Length == 0 && !gui.ContainsGenericParameters)
        {
            return gui.CreateDelegate<Action>(component);
        }
        // Any other signature is left to reflection, which fails at each call and is logged there.
        return () => gui.Invoke(component, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    public static ComponentCallbacks For(Type type) => Known.GetOrAdd(type, static t => new ComponentCallbacks(t));

    // The most derived marked method wins; an override of a marked method counts as marked.
    private static MethodInfo? Find(Type type, Type attribute)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(InstanceMethods))
            {
                if (method.IsDefined(attribute, inherit: true))
                {
                    return method;
                }
            }
        }
        return null;
    }
}
