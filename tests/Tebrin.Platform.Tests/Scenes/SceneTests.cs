/*
 * Checks scene loading, the Scenes.Loaded event and the logging of failures on a headless engine
 * advanced by hand. EngineTest makes a fresh engine for each test, and the constructor here then
 * registers "Arena", whose load creates one object. LoadAsync on a known scene just queues the
 * load; the next Step swaps the objects, sets the active scene and raises Loaded. An unknown name
 * completes at once and logs an error.
 */
namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// Counts calls of the static handlers below. Being static it outlives a test instance, so the
    /// constructor resets it.
    /// </summary>
    private static int handled;

    public SceneTests()
    {
        handled = 0;
        Scenes.RegisterBuiltIn("Arena", () => new SceneObject("arena"));
    }

    [Fact]
    public void Before_any_load_the_active_scene_has_an_empty_name()
    {
        Assert.Equal("", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_single_load_keeps_only_kept_objects_and_fires_once_per_load()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        var dropped = new SceneObject("dropped");
        var loads = new List<(string, SceneLoadMode)>();
        Scenes.Loaded += (scene, mode) => loads.Add((scene.Name, mode));

        var load = Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        Assert.False(load.IsDone);
        Step();

        Assert.True(load.IsDone);
        Assert.True(dropped.IsDestroyed);
        Assert.Equal(["kept", "arena"], SceneObject.All.Select(o => o.Name));
        Assert.Equal("Arena", Scenes.ActiveScene.Name);
        Assert.Equal([("Arena", SceneLoadMode.Single)], loads);

        Scenes.LoadAsync("Arena", SceneLoadMode.Additive);
        Step();
        // A second frame after the additive load shows that a finished load is not raised again.
        Step();

        Assert.Equal(["kept", "arena", "arena"], SceneObject.All.Select(o => o.Name));
        Assert.Equal([("Arena", SceneLoadMode.Single), ("Arena", SceneLoadMode.Additive)], loads);
    }

    [Fact]
    public void A_static_handler_unhooks_under_the_identity_it_was_hooked_with()
    {
        Scenes.Loaded += CountLoad;
        // The removal names the method afresh, so it has to match by method and not by one
        // particular delegate variable.
        Scenes.Loaded -= CountLoad;
        Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        Step();

        Assert.Equal(0, handled);
    }

    [Fact]
    public void A_handler_that_unhooks_itself_sees_one_load_and_the_others_still_see_theirs()
    {
        var others = 0;
        Scenes.Loaded += UnhookOnFirstLoad;
        Scenes.Loaded += (_, _) => others++;

        Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        Step();
        Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        Step();

        Assert.Equal(1, handled);
        // The handler list changes while it is being raised; the later handler must still be
        // called in that first load as well as in the second.
        Assert.Equal(2, others);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_handler_still_runs()
    {
        var reached = false;
        Scenes.Loaded += (_, _) => throw new InvalidOperationException("handler failed");
        Scenes.Loaded += (_, _) => reached = true;

        Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        Step();

        Assert.True(reached);
        Assert.StartsWith("System.InvalidOperationException: handler failed", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_completes_without_loading()
    {
        new SceneObject("stays");
        Scenes.Loaded += CountLoad;

        var load = Scenes.LoadAsync("Tebrin", SceneLoadMode.Single);

        // Checked before any Step: there is nothing to wait for, so the operation is already done.
        Assert.True(load.IsDone);
        Assert.Equal(["scene 'Tebrin' is not in the build or in an opened archive"], Errors);
        Step();
        Assert.Equal(0, handled);
        Assert.Equal(["stays"], SceneObject.All.Select(o => o.Name));
        Assert.Equal("", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Scene_names_match_by_exact_case()
    {
        // Being done without a Step is the mark of an unknown scene, so "arena" did not match
        // "Arena".
        Assert.True(Scenes.LoadAsync("arena", SceneLoadMode.Single).IsDone);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_new_engine_has_no_subscribers_and_no_scenes_of_the_old_one()
    {
        Scenes.Loaded += CountLoad;

        var fresh = new Engine(new HeadlessBackend(framesPerSecond: 0));
        // Making the new engine dropped the registration from the constructor, so this name is
        // unknown until it is registered again below.
        Assert.True(Scenes.LoadAsync("Arena", SceneLoadMode.Single).IsDone);
        Scenes.RegisterBuiltIn("Arena", () => { });
        Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        // The inherited Step would advance the old engine, so the new one is stepped directly.
        fresh.Step();

        Assert.Equal(0, handled);
        Assert.Equal("Arena", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_load_asked_for_while_loads_complete_completes_next_frame()
    {
        SceneLoad? second = null;
        // The ??= asks for one further load; without it, the second load's own event would ask for
        // a third and replace the variable under test.
        Scenes.Loaded += (_, _) => second ??= Scenes.LoadAsync("Arena", SceneLoadMode.Single);

        Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        Step();
        Assert.False(second!.IsDone);
        Step();
        Assert.True(second.IsDone);
    }

    private static void CountLoad(Scene scene, SceneLoadMode mode) => handled++;

    private static void UnhookOnFirstLoad(Scene scene, SceneLoadMode mode)
    {
        // Unhooks before counting, from inside the event being raised, so a count above 1 would
        // mean that the removal had not taken effect.
        Scenes.Loaded -= UnhookOnFirstLoad;
        handled++;
    }
}
