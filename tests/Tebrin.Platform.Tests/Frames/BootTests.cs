/*
 * Checks the order in which Engine.Boot runs the methods marked RunAtStartup, loads the first
 * scene, and copes with failures on the way. Boot finds the methods by reflection in the
 * assemblies it is given; the starters below write to the Journal, and the tests compare its
 * entries. The first test expects an exact list, so a new static, parameterless starter anywhere
 * in this assembly changes its result.
 */
namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class BootTests : EngineTest
{
    [Fact]
    public void Boot_runs_phases_4_2_3_1_then_loads_the_first_scene_then_runs_phase_0()
    {
        Scenes.RegisterBuiltIn("Kabuk", () => Journal.Add("populate Kabuk"));
        Scenes.Loaded += (scene, mode) => Journal.Add($"loaded {scene.Name} {mode}");

        // The assembly is passed twice, yet each entry is expected once. Entries of one phase are
        // expected in the order their methods are declared below.
        Engine.Boot([typeof(BootTests).Assembly, typeof(BootTests).Assembly], "Kabuk");

        Assert.Equal(
            [
                "registration in ''", "modules loaded", "modules loaded, private", "nested before splash",
                "before first scene", "populate Kabuk", "loaded Kabuk Single", "default phase",
                "after first scene in 'Kabuk'",
            ],
            Journal.Take());
        var error = Assert.Single(Errors);
        Assert.StartsWith("System.InvalidOperationException: starter failed", error, StringComparison.Ordinal);
        Assert.Contains(nameof(MarkedStarters.Failing), error);
    }

    [Fact]
    public void Boot_with_an_unknown_first_scene_logs_it_and_still_runs_phase_0()
    {
        Engine.Boot([typeof(BootTests).Assembly], "Nowhere");

        // The scene name is empty because no scene became active, but the last phase still ran.
        Assert.Contains("after first scene in ''", Journal.Take());
        Assert.Contains("scene 'Nowhere' is not in the build or in an opened archive", Errors);
    }

    [Fact]
    public void Boot_uses_the_types_that_loaded_when_others_fail_to()
    {
        // The fake assembly's GetTypes throws, so Boot has to take the types from the exception
        // and skip the null entries. Nested is the one type left, hence the single journal entry.
        Engine.Boot([new PartlyLoadable(typeof(MarkedStarters.Nested))], "Kabuk");

        Assert.Equal(["nested before splash"], Journal.Take());
    }

    [Fact]
    public void Boot_runs_once_and_only_before_the_first_frame()
    {
        Engine.Step();

        Assert.Throws<InvalidOperationException>(() => Engine.Boot([], "Kabuk"));
    }
}

/// <summary>An assembly in which every type but one fails to load.</summary>
internal sealed class PartlyLoadable(Type loaded) : System.Reflection.Assembly
{
    public override Type[] GetTypes() =>
        throw new System.Reflection.ReflectionTypeLoadException([null, loaded, null], [new TypeLoadException("missing base type")]);
}

/// <summary>The only start-up methods of this assembly, listed out of phase order on purpose.</summary>
internal static class MarkedStarters
{
    /// <summary>
    /// With no phase given, the method runs after the first scene, in the same phase as
    /// AfterFirstScene.
    /// </summary>
    [RunAtStartup]
    public static void DefaultPhase() => Journal.Add("default phase");

    [RunAtStartup(StartupPhase.AfterFirstScene)]
    public static void AfterFirstScene() => Journal.Add($"after first scene in '{Scenes.ActiveScene.Name}'");

    [RunAtStartup(StartupPhase.BeforeFirstScene)]
    public static void BeforeFirstScene() => Journal.Add("before first scene");

    /// <summary>
    /// Declared ahead of the other two starters of its phase, so their entries show that the phase
    /// goes on after an exception.
    /// </summary>
    [RunAtStartup(StartupPhase.ModulesLoaded)]
    public static void Failing() => throw new InvalidOperationException("starter failed");

    [RunAtStartup(StartupPhase.ModulesLoaded)]
    public static void ModulesLoaded() => Journal.Add("modules loaded");

    [RunAtStartup(StartupPhase.ModulesLoaded)]
    private static void ModulesLoadedPrivate() => Journal.Add("modules loaded, private");

    [RunAtStartup(StartupPhase.Registration)]
    internal static void Registration() => Journal.Add($"registration in '{Scenes.ActiveScene.Name}'");

    /// <summary>
    /// A starter must take no parameters; this one is skipped, so no "parameter" entry is expected.
    /// </summary>
    [RunAtStartup(StartupPhase.Registration)]
    public static void TakesAParameter(int never) => Journal.Add($"parameter {never}");

    internal static class Nested
    {
        [RunAtStartup(StartupPhase.BeforeSplash)]
        private static void BeforeSplash() => Journal.Add("nested before splash");
    }
}

/// <summary>
/// Its marked method needs an instance, so Boot passes over it and "instance starter" stays out of
/// the expected list.
/// </summary>
internal sealed class MarkedInstance
{
    [RunAtStartup(StartupPhase.Registration)]
    public void NotStatic() => Journal.Add("instance starter");
}
