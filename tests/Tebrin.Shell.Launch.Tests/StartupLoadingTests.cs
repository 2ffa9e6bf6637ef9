/*
 * Checks what loading a module and registering metadata blobs leave behind, in the log and in the
 * shell's stored state. Modules are built in memory, written to a temporary folder and passed to
 * the scenario host as "yukle" steps with a source label. A closing "state" step prints the
 * source, the last failure and the loaded module. The calls of one case share a process, because
 * that state lives as long as the process does.
 */
namespace Tebrin.Shell.Launch.Tests;

/// <summary>Loading the game's code from bytes, and registering the metadata blobs that ship with the app.</summary>
public sealed class StartupLoadingTests
{
    /// <summary>
    /// Kilobytes are rounded down: 2047 / 1024 gives 1, and only 2048 reaches 2.
    /// </summary>
    [Theory]
    [InlineData(1024, 1)]
    [InlineData(2047, 1)]
    [InlineData(2048, 2)]
    public async Task Loaded_module_logs_its_size_in_whole_kilobytes_and_becomes_the_source(int size, int kilobytes)
    {
        using var folder = new TempFolder("scenario");
        var module = folder.Write("module.bytes", ScenarioImages.Module("Boyutlu", size));

        var output = await ScenarioHost.RunAsync("yukle", "gomulu 3", module, "state");

        Assert.Equal([new LogEntry("info", $"[TBKBUK] oyun kodu yüklendi (gomulu 3, {kilobytes} KB)")], output.Log);
        // The module is known by the assembly name inside the image, "Boyutlu", not by its file
        // name.
        Assert.Equal(["Kaynak=gomulu 3", "Hata absent", "Oyun=Boyutlu"], output.FactsOf("state"));
    }

    /// <summary>
    /// Each row has to fail with BadImageFormatException, the one exception LoadFailure turns into
    /// a message. The first column also names the temporary file.
    /// </summary>
    public static TheoryData<string, byte[]> Unloadable => new()
    {
        { "empty", [] },
        // No valid image fits below 1024 bytes, so this one is the smallest image cut short.
        { "1023 bytes", ScenarioImages.Module("Kesik", ScenarioImages.SmallestModule)[..1023] },
        { "text", "bu bir modül değil"u8.ToArray() },
        { "reference assembly", ScenarioImages.ReferenceOnly("Yalniz") },
    };

    [Theory]
    [MemberData(nameof(Unloadable))]
    public async Task Module_that_does_not_load_logs_the_runtime_message_and_keeps_the_source(string kind, byte[] bytes)
    {
        using var folder = new TempFolder("scenario");
        var module = folder.Write(kind + ".bytes", bytes);
        // Loads the same bytes in the test process to learn the runtime's wording, so no text is
        // fixed here. It throws if the bytes do load, which stops a row that no longer tests a
        // failure.
        var message = ScenarioImages.LoadFailure(bytes);

        var output = await ScenarioHost.RunAsync("yukle", "inen 5", module, "state");

        Assert.Equal([new LogEntry("error", "[TBKBUK] inen 5 dll açılmadı: " + message)], output.Log);
        // "yok" is the source as long as no module has loaded; the failed call's label appears
        // only in the log.
        Assert.Equal(["Kaynak=yok", "Hata=" + message, "Oyun absent"], output.FactsOf("state"));
    }

    /// <summary>
    /// A later success sets the source but does not clear the stored failure, so the second row
    /// ends with "gomulu 1" and still reports "empty". A later failure replaces the earlier one, as
    /// in the third row.
    /// </summary>
    public static TheoryData<string[], string, string?, string?> LaunchRows => new()
    {
        // label=kind of each call in turn; then the source label, the stored failure kind, the module.
        { ["inen 5=good"], "inen 5", null, "Iyi" },
        { ["inen 5=empty", "gomulu 1=good"], "gomulu 1", "empty", "Iyi" },
        { ["inen 5=empty", "gomulu 1=reference"], "yok", "reference", null },
        { ["inen 5=reference"], "yok", "reference", null },
        { ["gomulu 1=good"], "gomulu 1", null, "Iyi" },
        { [], "yok", null, null },
    };

    [Theory]
    [MemberData(nameof(LaunchRows))]
    public async Task Source_and_last_failure_follow_the_launchs_loads(string[] calls, string source, string? failure, string? module)
    {
        using var folder = new TempFolder("scenario");
        // The keys are the kinds used in the rows, both after "=" and in the failure column.
        var images = new Dictionary<string, byte[]>
        {
            ["good"] = ScenarioImages.Module("Iyi", ScenarioImages.SmallestModule),
            ["empty"] = [],
            ["reference"] = ScenarioImages.ReferenceOnly("Yalniz"),
        };
        var arguments = new List<string>();
        foreach (var call in calls)
        {
            // "inen 5=empty" gives the label "inen 5" and the kind "empty". The blank in the label
            // does no harm, as it travels as one argument.
            var (label, kind) = (call.Split('=')[0], call.Split('=')[1]);
            arguments.AddRange(["yukle", label, folder.Write(kind + ".bytes", images[kind])]);
        }

        var output = await ScenarioHost.RunAsync([.. arguments, "state"]);

        string[] expected =
        [
            "Kaynak=" + source,
            failure is null ? "Hata absent" : "Hata=" + ScenarioImages.LoadFailure(images[failure]),
            module is null ? "Oyun absent" : "Oyun=" + module,
        ];
        Assert.Equal(expected, output.FactsOf("state"));
    }

    /// <summary>
    /// The digits at the start of the file names fix the order in which warnings are expected.
    /// Refused blobs are not counted: three blobs with one refusal give "AOT metadata: 2".
    /// </summary>
    public static TheoryData<(string File, string? Image)[], string[]> MetadataFolders => new()
    {
        {
            // A blob is an image of an app assembly by name, null for one of no assembly in the app.
            [("1-platform.dll.bytes", "Tebrin.Platform"), ("2-yabanci.dll.bytes", null), ("3-shell.dll.bytes", "Tebrin.Shell")],
            ["warning: [TBKBUK] metadata 2-yabanci.dll: NoCompiledAssembly", "info: [TBKBUK] AOT metadata: 2"]
        },
        {
            [("1-metin.bytes", "text"), ("2-yabanci.dll.bytes", null), ("3-bos.bytes", "empty")],
            [
                "warning: [TBKBUK] metadata 1-metin: NotAnImage",
                "warning: [TBKBUK] metadata 2-yabanci.dll: NoCompiledAssembly",
                "warning: [TBKBUK] metadata 3-bos: NotAnImage",
                "info: [TBKBUK] AOT metadata: 0",
            ]
        },
        { [], ["info: [TBKBUK] AOT metadata: 0"] },
    };

    /// <summary>
    /// The rows are enumerated when the test runs, not at discovery, so the tuple arrays need not
    /// be serialized as test-case data.
    /// </summary>
    [Theory]
    [MemberData(nameof(MetadataFolders), DisableDiscoveryEnumeration = true)]
    public async Task Metadata_warns_per_refused_blob_and_counts_the_registered_ones(
        (string File, string? Image)[] blobs, string[] expected)
    {
        using var content = new TempFolder("scenario");
        // Created even when there are no blobs, so the last row tests an empty folder and not a
        // missing one.
        Directory.CreateDirectory(Path.Combine(content.Path, "Resources", "tbaot"));
        foreach (var (file, image) in blobs)
        {
            // The null arm gives a well-formed image of an assembly the app does not have, which
            // is refused for another reason than bytes that are no image. Any other word is taken
            // as the name of an assembly file beside the host.
            var bytes = image switch
            {
                null => ScenarioImages.Module("Yabanci", ScenarioImages.SmallestModule),
                "text" => "metadata değil"u8.ToArray(),
                "empty" => [],
                _ => File.ReadAllBytes(ScenarioHost.HostAssemblyFile(image)),
            };
            content.Write(Path.Combine("Resources", "tbaot", file), bytes);
        }

        var output = await ScenarioHost.RunAsync("--content", content.Path, "metadata");

        Assert.Equal(expected, output.Log.Select(e => e.ToString()));
    }
}
