/*
 * Checks how marked starter methods are collected from the loaded module and run by phase.
 * StarterLaunch performs one complete start-up in a child process, and the facts of
 * StartupStarterTests read its recorded output without changing it. Tests that need other steps,
 * such as a missing module or a second one, start a process of their own, because the collected
 * list lasts as long as the process.
 */
namespace Tebrin.Shell.Launch.Tests;

/// <summary>A whole start-up of the starter fixture: phases 4, 2, 3, 1, then the main scene's load runs phase 0.</summary>
public sealed class StarterLaunch : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has finished; xUnit awaits that before it runs a test of the
    /// class.
    /// </summary>
    public ScenarioOutput Output { get; private set; } = null!;

    /// <summary>
    /// The hook must be waiting before the scene loads, or phase 0 would miss that load. The
    /// "starters" step prints the collected list with its phases and its count.
    /// </summary>
    public async Task InitializeAsync() => Output = await ScenarioHost.RunAsync(
        "scene", "Tebrin",
        "yukle", "gomulu 1", ScenarioHost.Fixture("Tebrin.Fixture.Starters"),
        "baslatici", "4", "2", "3", "1",
        "hook",
        "load", "Tebrin", "single",
        "starters");

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>The "fixture: ..." lines and the first lines of the shell's error lines, in order.</summary>
    public List<string> Trace => Output.Log
        .Where(e => e.Message.StartsWith("fixture: ", StringComparison.Ordinal) || e.Level == "error")
        .Select(e => e.Message.Split('\n')[0])
        .ToList();
}

/// <summary>
/// xUnit creates one StarterLaunch for the class and passes it to the constructor for each test, so
/// the costly process runs once for the facts that share it.
/// </summary>
public sealed class StartupStarterTests(StarterLaunch launch) : IClassFixture<StarterLaunch>
{
    /// <summary>
    /// Static, as the static theory data below uses these paths in its steps.
    /// </summary>
    private static readonly string StartersModule = ScenarioHost.Fixture("Tebrin.Fixture.Starters");
    private static readonly string PartialTypes = ScenarioHost.Fixture("Tebrin.Fixture.PartialTypes");

    [Fact]
    public void Phases_run_in_the_order_4_2_3_1_and_0_after_the_main_scene()
    {
        Assert.Equal(
            ["fixture: Sirali.Dort", "fixture: Sirali.Iki", "fixture: Sirali.Uc", "fixture: Sirali.Bir", "fixture: Sirali.Sifir"],
            launch.Output.Messages("fixture: Sirali."));
    }

    [Fact]
    public void A_failing_starter_is_logged_in_full_and_the_next_of_its_phase_still_runs()
    {
        var trace = launch.Trace;
        // Trace keeps only first lines, so the entry can be matched whole although a stack trace
        // follows it in the log.
        var failed = trace.IndexOf("[TBKBUK] başlatıcı Ikiz.Patlayan: System.InvalidOperationException: Patlayan düştü");
        // IndexOf gives -1 when the entry is missing. Without this check the next line would look
        // at element 0 and fail misleadingly.
        Assert.True(failed >= 0, launch.Output.ToString());
        Assert.Equal("fixture: Ikiz.Saglam", trace[failed + 1]);

        var line = Assert.Single(launch.Output.Messages("[TBKBUK] başlatıcı Ikiz."));
        Assert.Contains("\n   at Tebrin.Fixture.Starters.Ikiz.Patlayan()", line, StringComparison.Ordinal);
        // Reflection wraps what an invoked method throws in a TargetInvocationException. The log
        // has to show the starter's own exception and stack instead.
        Assert.DoesNotContain("TargetInvocationException", line, StringComparison.Ordinal);
        Assert.Equal("error", launch.Output.Log.Single(e => e.Message == line).Level);
    }

    [Fact]
    public void A_starter_that_cannot_be_invoked_is_logged_with_the_invocations_own_error()
    {
        // Acik is an open generic type, whose methods reflection refuses to invoke. The exception
        // therefore comes from the call itself and has no inner one to unwrap.
        var line = Assert.Single(launch.Output.Messages("[TBKBUK] başlatıcı Acik`1.Calis: "));
        Assert.StartsWith("[TBKBUK] başlatıcı Acik`1.Calis: System.InvalidOperationException: ", line, StringComparison.Ordinal);
        Assert.Contains("\n   at ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_static_parameterless_marked_methods_are_collected_and_only_phases_0_to_4_run()
    {
        // Both sides are sorted, so the order of collection is not tested here. Kenar.Yedi shows
        // that a starter with phase 7 is collected, though no call ever asks for that phase.
        Assert.Equal(
            new[]
            {
                "Sirali.Sifir 0", "Sirali.Bir 1", "Sirali.Iki 2", "Sirali.Uc 3", "Sirali.Dort 4", "Ikiz.Patlayan 2", "Ikiz.Saglam 2",
                "Kenar.Varsayilan 0", "Kenar.Yedi 7", "Ic.Yontem 3", "Acik`1.Calis 1",
            }.Order(),
            launch.Output.FactsOf("starter").Order());
        // This count has its own fact word. FactsOf("starter") does not pick it up, because it
        // requires a blank straight after the word.
        Assert.Equal(["11"], launch.Output.FactsOf("starters"));
        Assert.Empty(launch.Output.Messages("fixture: Kenar.Parametreli"));
        Assert.Empty(launch.Output.Messages("fixture: Kenar.Ornek"));
        Assert.Empty(launch.Output.Messages("fixture: Kenar.Isaretsiz"));
        Assert.Empty(launch.Output.Messages("fixture: Kenar.Yedi"));
    }

    [Fact]
    public void Nested_and_unphased_starters_run_in_their_phases()
    {
        var trace = launch.Trace;
        var nested = trace.IndexOf("fixture: Ic.Yontem");
        // Phase 3 runs between phases 2 and 1, so the nested starter must lie strictly between
        // theirs. A missing entry has index -1 and falls outside the range. Its place relative to
        // Sirali.Uc, of the same phase, is left open.
        Assert.InRange(nested, trace.IndexOf("fixture: Sirali.Iki") + 1, trace.IndexOf("fixture: Sirali.Bir") - 1);
        // A mark without a phase counts as phase 0, which comes after phase 1 because it waits for
        // the scene.
        Assert.True(trace.IndexOf("fixture: Kenar.Varsayilan") > trace.IndexOf("fixture: Sirali.Bir"), launch.Output.ToString());
    }

    [Fact]
    public void Nothing_but_failing_starters_is_logged()
    {
        Assert.Equal(["[TBKBUK] oyun kodu yüklendi (gomulu 1, " + new FileInfo(StartersModule).Length / 1024 + " KB)"],
            launch.Output.Messages("[TBKBUK] oyun"));
        // The two are Ikiz.Patlayan, which throws, and the generic Acik starter, which cannot be
        // invoked.
        Assert.Equal(2, launch.Output.Log.Count(e => e.Level == "error"));
        Assert.DoesNotContain(launch.Output.Log, e => e.Level == "warning");
    }

    /// <summary>
    /// Asking for a phase twice runs it twice, and phases without starters do nothing. In the third
    /// row the first call names no phase at all, yet it still fixes the list: after the second
    /// module is loaded, phase 4 runs from the first one.
    /// </summary>
    public static TheoryData<string[], string[]> CallRows => new()
    {
        // Steps after the starter fixture is loaded; the Sirali starters that then run, in order.
        // Another module put in place after the first call is never looked at.
        { ["baslatici", "2", "2"], ["Iki", "Iki"] },
        { ["baslatici", "5", "9"], [] },
        { ["baslatici", "yukle", "inen 2", PartialTypes, "baslatici", "4"], ["Dort"] },
        { ["baslatici", "1", "yukle", "inen 2", PartialTypes, "baslatici", "2"], ["Bir", "Iki"] },
    };

    [Theory]
    [MemberData(nameof(CallRows))]
    public async Task Later_calls_run_from_the_list_of_the_first(string[] steps, string[] expected)
    {
        var output = await ScenarioHost.RunAsync(["yukle", "gomulu 1", StartersModule, .. steps]);

        Assert.Equal(expected.Select(name => "fixture: Sirali." + name), output.Messages("fixture: Sirali."));
        // Once belongs to the second module and has a phase 2 starter, so the last row would log
        // it if the list were collected again.
        Assert.Empty(output.Messages("fixture: Once."));
    }

    [Fact]
    public async Task Without_a_module_the_first_call_fails_and_the_list_stays_empty_for_good()
    {
        var output = await ScenarioHost.RunAsync(
            "baslatici", "4", "2",
            "starters",
            "yukle", "gomulu 1", StartersModule,
            "baslatici", "4", "2",
            "starters");

        // Only one throw is reported over both steps: the failed call already counts as the first,
        // so the later ones find an empty list and run nothing, even with a module loaded.
        var threw = Assert.Single(output.FactsOf("baslatici"));
        Assert.StartsWith("threw System.InvalidOperationException: ", threw, StringComparison.Ordinal);
        Assert.Equal(["0", "0"], output.FactsOf("starters"));
        Assert.Empty(output.Messages("fixture: "));
    }

    [Fact]
    public async Task A_type_that_fails_to_load_is_left_out_silently()
    {
        var output = await ScenarioHost.RunAsync(
            "yukle", "gomulu 1", PartialTypes,
            "baslatici", "2",
            "starters");

        // The types on either side of the failing one are still collected and run, so one bad type
        // does not cost the module its other starters.
        Assert.Equal(["fixture: Once.Calis", "fixture: Sonra.Calis"], output.Messages("fixture: "));
        Assert.Equal(["Once.Calis 2", "Sonra.Calis 2"], output.FactsOf("starter"));
        Assert.DoesNotContain(output.Log, e => e.Level != "info");
    }

    /// <summary>
    /// The name must match in case, but the load mode does not matter. Loads of other scenes leave
    /// the hook waiting, as in the third row, and once it has run phase 0, further loads of Tebrin
    /// do nothing.
    /// </summary>
    public static TheoryData<string[], int> SceneLoadRows => new()
    {
        // Scene loads while the hook waits; how often phase 0 then runs.
        { ["Kabuk single", "Diger additive"], 0 },
        { ["tebrin single"], 0 },
        { ["Diger single", "tebrin additive", "Tebrin single"], 1 },
        { ["Tebrin additive"], 1 },
        { ["Tebrin single", "Tebrin single", "Tebrin additive"], 1 },
    };

    [Theory]
    [MemberData(nameof(SceneLoadRows))]
    public async Task Phase_0_runs_once_on_the_first_load_of_the_main_scene_by_exact_name(string[] loads, int runs)
    {
        // A scene named "tebrin" is declared beside "Tebrin", so that the wrong spelling can
        // really be loaded. Each row entry becomes three arguments: "Tebrin single" turns into
        // "load", "Tebrin", "single".
        var output = await ScenarioHost.RunAsync(
        [
            "scene", "Tebrin", "scene", "tebrin", "scene", "Diger",
            "yukle", "gomulu 1", StartersModule,
            "baslatici", "4", "2", "3", "1",
            "hook",
            .. loads.SelectMany(load => new[] { "load", load.Split(' ')[0], load.Split(' ')[1] }),
        ]);

        // Repeating the line zero times gives an empty sequence, so the same check covers the rows
        // in which phase 0 must not run.
        Assert.Equal(Enumerable.Repeat("fixture: Sirali.Sifir", runs), output.Messages("fixture: Sirali.Sifir"));
    }
}
