/*
 * Pins down the order of work inside one engine frame: scene loads complete, start callbacks run,
 * waiting sequences resume, then the GUI pass draws. Components and sequences write to the
 * Journal, and Step runs one frame and returns the entries made in it, so most tests compare whole
 * lists. Entries in Journal.Hooks run an action at the moment a given text is journaled, which
 * lets a test change the world in the middle of a frame. Other tests cover destroyed objects,
 * failing callbacks, the run loop and the state a new engine starts with.
 */
using System.Collections;

namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class FrameTests : EngineTest
{
    [Fact]
    public void A_frame_completes_scene_loads_then_starts_components_then_resumes_sequences_then_draws()
    {
        Scenes.RegisterBuiltIn("Arena", () =>
        {
            Journal.Add("populate Arena");
            new SceneObject("arena").Attach<Probe>();
        });
        Scenes.Loaded += (scene, mode) => Journal.Add($"loaded {scene.Name} {mode}");
        // Both sequences run to their first yield here, so the load is requested before the frame
        // but populated in it. The arena's component is attached during the load and therefore
        // still starts in the same frame.
        Engine.StartSequence(WaitThenJournal(Scenes.LoadAsync("Arena", SceneLoadMode.Additive), "load awaited"));
        Engine.StartSequence(WaitThenJournal(null, "frame awaited"));

        Assert.Equal(
            ["populate Arena", "loaded Arena Additive", "start arena", "load awaited", "frame awaited", "gui arena"],
            Step());
    }

    [Fact]
    public void Start_callbacks_run_once_before_the_first_gui_pass()
    {
        new SceneObject("probe").Attach<Probe>();
        new SceneObject("inheriting").Attach<InheritingProbe>();
        new SceneObject("routine").Attach<SequenceProbe>();

        Assert.Equal(
            ["start probe", "start inheriting", "start begun routine", "gui probe", "gui inheriting", "gui routine"],
            Step());
        // Start callbacks do not repeat. The one that is a sequence took its first step in the
        // start phase of the previous frame and resumes here.
        Assert.Equal(["start resumed routine", "gui probe", "gui inheriting", "gui routine"], Step());
    }

    [Theory]
    [InlineData("start first")]
    [InlineData("resumed")]
    [InlineData("gui first")]
    public void A_component_added_while_a_frame_runs_starts_next_frame(string addedOn)
    {
        // The three rows add the object during the start phase, the sequence phase and the GUI
        // pass. In each case it has to wait, so it neither starts nor draws in the current frame.
        Journal.Hooks[addedOn] = () => new SceneObject("late").Attach<Probe>();
        new SceneObject("first").Attach<Probe>();
        Engine.StartSequence(WaitThenJournal(null, "resumed"));

        Assert.DoesNotContain("start late", Step());
        Assert.Equal(["start late", "gui first", "gui late"], Step());
    }

    [Fact]
    public void A_destroyed_object_gets_no_more_callbacks_and_its_start_sequence_ends()
    {
        var routine = new SceneObject("routine");
        routine.Attach<SequenceProbe>();
        var probe = new SceneObject("probe");
        probe.Attach<Probe>();
        // The routine object was attached first and so draws first; destroying the probe there
        // removes "gui probe" from this same frame.
        Journal.Hooks["gui routine"] = probe.Destroy;
        Assert.Equal(["start begun routine", "start probe", "gui routine"], Step());

        routine.Destroy();

        Assert.Empty(Step());
        Assert.Empty(SceneObject.All);
        Assert.True(routine.IsDestroyed);
    }

    /// <summary>
    /// The object dies while its iterator is still executing. That step runs on to its yield, and
    /// the iterator is released in the same frame, so "released" follows "first step" at once.
    /// </summary>
    [Fact]
    public void A_start_sequence_that_destroys_its_own_object_in_its_first_step_runs_no_later_step()
    {
        var doomed = new SceneObject("doomed");
        doomed.Attach<SelfDestroying>();

        Assert.Equal(["first step", "released"], Step());
        Assert.True(doomed.IsDestroyed);
        Assert.Empty(Step());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Failing_callbacks_are_logged_in_full_and_the_frame_goes_on()
    {
        new SceneObject("failing").Attach<FailingProbe>();
        new SceneObject("probe").Attach<Probe>();

        Assert.Equal(["start probe", "gui probe"], Step());
        // One error comes from the start callback and one from the GUI callback, so a component
        // whose start failed is still drawn.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("System.InvalidOperationException: probe failed", StringComparison.Ordinal)));
        Assert.All(Errors, e => Assert.Contains(nameof(FailingProbe), e));
    }

    [Fact]
    public void Run_steps_until_asked_to_stop()
    {
        var asked = 0;
        // The condition is asked before each frame: it answers false for 1, 2 and 3, then true for
        // 4, which leaves three frames run. Asking after the frame would give four.
        Engine.Run(engine => ++asked > 3);
        Assert.Equal(3, Engine.FrameCount);

        // The sequence waits for the next frame and then quits, so this run adds exactly one frame
        // to the three before.
        Engine.StartSequence(QuitAfterOneFrame());
        Engine.Run();
        Assert.Equal(4, Engine.FrameCount);
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void A_new_engine_starts_with_an_empty_world()
    {
        new SceneObject("old").Attach<Probe>();

        // Constructing an engine makes it the current one and clears the objects and active scene
        // left by the one before.
        var fresh = new Engine(new HeadlessBackend(framesPerSecond: 0));

        Assert.Same(fresh, Engine.Current);
        Assert.Empty(SceneObject.All);
        Assert.Null(SceneObject.Find("old"));
        Assert.Equal("", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void App_time_follows_the_clock_given_to_the_engine()
    {
        Assert.Equal(0f, AppTime.RealTimeSinceStart);

        Clock.Advance(TimeSpan.FromSeconds(2.5));
        Engine.Step();

        Assert.Equal(2.5f, AppTime.RealTimeSinceStart);
    }

    private static IEnumerator WaitThenJournal(object? wait, string entry)
    {
        // StartSequence runs up to this yield, so nothing is journaled until the wait is over.
        yield return wait;
        Journal.Add(entry);
    }

    private IEnumerator QuitAfterOneFrame()
    {
        yield return null;
        Engine.Quit();
    }

    private sealed class SelfDestroying : Component
    {
        [StartCallback]
        private IEnumerator Begin()
        {
            try
            {
                Journal.Add("first step");
                Owner.Destroy();
                yield return null;
                Journal.Add("later step");
            }
            finally
            {
                Journal.Add("released");
            }
        }
    }

    private sealed class FailingProbe : Component
    {
        /// <summary>
        /// Marked but static, so it must be ignored; its entry would break the exact list in the
        /// test.
        /// </summary>
        [StartCallback]
        private static void NotAnInstanceMethod() => Journal.Add("static start must not run");

        [StartCallback]
        private void Begin() => throw new InvalidOperationException("probe failed in start");

        [GuiCallback]
        private void Draw() => throw new InvalidOperationException("probe failed in gui");
    }
}
