using System.Reflection;

namespace Tebrin.Platform;

/// <summary>The static methods marked to run at a start-up moment.</summary>
internal static class StartupMethods
{
    /// <summary>The phases that run before the first scene loads, in the order they run.</summary>
    public static readonly StartupPhase[] EarlyPhases =
    [
        StartupPhase.Registration,
        StartupPhase.ModulesLoaded,
        StartupPhase.BeforeSplash,
        StartupPhase.BeforeFirstScene,
    ];

    private const BindingFlags StaticMethods =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Marked static parameterless methods, in assembly, type and method listing order.</summary>
    public static IReadOnlyList<(MethodInfo Method, StartupPhase Phase)> Collect(IEnumerable<Assembly> assemblies)
    {
        var found = new List<(MethodInfo, StartupPhase)>();
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                foreach (var method in type.GetMethods(StaticMethods))
                {
                    if (method.GetCustomAttribute<RunAtStartupAttribute>() is { } marker && method.GetParameters().Length == 0)
                    {
                        found.Add((method, marker.Phase));
                    }
                }
            }
        }
        return found;
    }

    /// <summary>Runs one phase's methods in list order; a failing one is logged and the next runs.</summary>
    public static void Run(IReadOnlyList<(MethodInfo Method, StartupPhase Phase)> starters, StartupPhase phase)
    {
        foreach (var (method, marked) in starters)
        {
            if (marked == phase)
            {
                Callback.Invoke(method, target: null);
            }
        }
    }

    // A type that fails to load leaves a null in the partial list; the others still count.
    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            return partial.Types.OfType<Type>();
        }
    }
}
