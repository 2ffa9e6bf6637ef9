/*
 * Checks which build a launch runs and what it logs, by starting the shell in a child process on
 * folders prepared for that test. Each test creates its own LaunchSetup, changes files under
 * Content or Data or calls Hold, and only then calls RunAsync, since the launch acts on what it
 * finds there. The evidence is the output: the last shell line names the source of the running
 * code, "gomulu" for the embedded build and "inen" for a held one. ShellLines puts "#" where the
 * start-up time stands, so these lines can be compared exactly.
 */
namespace Tebrin.Shell.Launch.Tests;

/// <summary>How a launch chooses and starts a build, with nothing newer on the server.</summary>
public sealed class LaunchSequenceTests
{
    /// <summary>
    /// The tag that follows the level word in shell messages. The pattern in the last test spells
    /// it out with escaped brackets, so a change here has to be repeated there.
    /// </summary>
    private const string Prefix = "[TBKBUK] ";

    /// <summary>
    /// Surrounding white space is ignored, and "+5" comes out as "5" because the label shows the
    /// parsed number, not the text. Whatever does not parse counts as 0, including
    /// 9223372036854775808, which is one more than a long can hold.
    /// </summary>
    [Theory]
    [InlineData(" 42 \n", "gomulu 42")]
    [InlineData("-7", "gomulu -7")]
    [InlineData("+5", "gomulu 5")]
    [InlineData("abc", "gomulu 0")]
    [InlineData("", "gomulu 0")]
    [InlineData("9223372036854775808", "gomulu 0")]
    [InlineData(null, "gomulu 0")]
    public async Task Embedded_build_number_is_read_tolerantly(string? text, string label)
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var file = Path.Combine(setup.Content, "Resources/tbsicak/no.txt");
        // The null row means a missing file, which differs from the "" row, where the file exists
        // but is empty.
        if (text is null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, text);
        }

        var result = await setup.RunAsync();

        Assert.Equal($"info: {Prefix}açılış # sn, kod: {label}", LaunchSetup.ShellLines(result).Last());
    }

    /// <summary>Ships, as the embedded module, a fixture whose starter logs the shell's downloaded build number.</summary>
    private static void EmbedInenNoReporter(LaunchSetup setup) =>
        File.Copy(ScenarioHost.Fixture("Tebrin.Fixture.ArchiveSwap"), Path.Combine(setup.Content, "Resources/tbsicak/OyunKodu.dll.bytes"), overwrite: true);

    /// <summary>
    /// Assert.Single returns the line and also fails when the reporter ran twice or not at all, so
    /// a launch must run one copy of the fixture exactly once.
    /// </summary>
    private static string InenNoLine(PlayerResult result) =>
        Assert.Single(result.StdoutLines, l => l.StartsWith("info: fixture: InenNo ", StringComparison.Ordinal));

    /// <summary>
    /// An equal number keeps the embedded build, so 1 against 1 gives "gomulu 1". The last column
    /// alone is ambiguous: 0 means no held build was chosen in the first row, but held build number
    /// 0 in the third, where 0 beats -1. The label tells them apart.
    /// </summary>
    [Theory]
    [InlineData("1", 1, "gomulu 1", "0")]
    [InlineData("1", 2, "inen 2", "2")]
    [InlineData("-1", 0, "inen 0", "0")]
    public async Task Held_build_runs_only_when_newer_than_the_embedded_one(string embedded, long held, string label, string inenNo)
    {
        await using var setup = await LaunchSetup.CreateAsync();
        // Comes before EmbeddedModule is used below: when the held build wins, its module has to
        // log the InenNo line as well, so it must be the same fixture.
        EmbedInenNoReporter(setup);
        File.WriteAllText(Path.Combine(setup.Content, "Resources/tbsicak/no.txt"), embedded);
        setup.Hold(new ManifestBuilder(held, "v").Build(setup.EmbeddedModule, setup.EmbeddedArchive).Bytes, setup.EmbeddedModule, setup.EmbeddedArchive);

        var result = await setup.RunAsync();

        Assert.Equal($"info: {Prefix}açılış # sn, kod: {label}", LaunchSetup.ShellLines(result).Last());
        Assert.Equal("info: fixture: InenNo " + inenNo, InenNoLine(result));
    }

    [Fact]
    public async Task Held_module_that_fails_to_load_runs_the_embedded_build_with_its_own_archive()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        EmbedInenNoReporter(setup);
        byte[] broken = [1, 2, 3, 4];
        // The manifest is built over the broken bytes themselves, so it agrees with the stored
        // module and the launch fails at loading, not earlier.
        setup.Hold(new ManifestBuilder(5, "v5").Build(broken, setup.EmbeddedArchive).Bytes, broken, setup.EmbeddedArchive);

        var result = await setup.RunAsync();

        var lines = LaunchSetup.ShellLines(result);
        // Index 0 holds the metadata line, so the load error comes second. Its end is the
        // runtime's own text, hence only the start is compared.
        Assert.StartsWith($"error: {Prefix}inen 5 dll açılmadı: ", lines[1], StringComparison.Ordinal);
        Assert.Equal($"info: {Prefix}açılış # sn, kod: gomulu 1", lines.Last());
        Assert.DoesNotContain(lines, l => l.Contains("inen ana.bundle", StringComparison.Ordinal));
        // The number of the build that was chosen stays, though its module did not load.
        Assert.Equal("info: fixture: InenNo 5", InenNoLine(result));
    }

    [Fact]
    public async Task Held_archive_that_does_not_open_is_replaced_by_the_shipped_one()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        byte[] broken = [0x50, 0x4b, 0, 0];
        // As the manifest describes these very bytes, the held build is still chosen and only
        // opening its archive fails.
        setup.Hold(new ManifestBuilder(5, "v5").Build(setup.EmbeddedModule, broken).Bytes, setup.EmbeddedModule, broken);

        var result = await setup.RunAsync();

        var lines = LaunchSetup.ShellLines(result);
        Assert.Contains($"error: {Prefix}inen ana.bundle açılmadı", lines);
        // The label names where the code came from, not the archive: the held module keeps running
        // with shipped scenes.
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 5", lines.Last());
    }

    [Theory]
    [InlineData(false, "Inen")]
    [InlineData(true, "Oyun")]
    public async Task Held_archive_opens_only_as_the_bytes_that_were_validated(bool swapped, string sceneObject)
    {
        await using var setup = await LaunchSetup.CreateAsync();
        // Its first starter swaps the archive after validation, before the archive opens.
        var module = File.ReadAllBytes(ScenarioHost.Fixture("Tebrin.Fixture.ArchiveSwap"));
        var archive = LaunchSetup.Archive("Inen");
        setup.Hold(new ManifestBuilder(2, "v2").Build(module, archive).Bytes, module, archive);
        // The extra file in the data folder is what triggers the swap. Without it the same fixture
        // leaves the archive alone, so both rows run identical held builds.
        if (swapped)
        {
            File.WriteAllBytes(Path.Combine(setup.Data, "takas.bundle"), LaunchSetup.Archive("Takas"));
        }

        var result = await setup.RunAsync();

        Assert.True(result.ExitCode == 0, result.ToString());
        // Comparing the whole list also rules out extra lines. A refused archive adds one error
        // but does not change the code's source, so both rows end with "inen 2".
        Assert.Equal(
            [
                $"info: {Prefix}AOT metadata: 3",
                $"info: {Prefix}oyun kodu yüklendi (inen 2, {module.Length / 1024} KB)",
                .. swapped ? [$"error: {Prefix}inen ana.bundle açılmadı"] : Array.Empty<string>(),
                $"info: {Prefix}açılış # sn, kod: inen 2",
            ],
            LaunchSetup.ShellLines(result));
        // Guards the test itself: the fixture must report the swap in the swapped row and must not
        // in the other.
        Assert.Equal(swapped, result.StdoutLines.Contains("info: fixture: ana.bundle değişti"));
        // The shell object stays; the archive of the read-only data folder names "Oyun"; the held one "Inen", the swapped one "Takas".
        Assert.Equal([$"info: fixture: sahnede TbKabuk, {sceneObject}"], result.StdoutLines.Where(l => l.StartsWith("info: fixture: sahnede", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Without_any_code_module_the_boot_scene_stays()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        File.Delete(Path.Combine(setup.Content, "Resources/tbsicak/OyunKodu.dll.bytes"));

        // The launch never leaves the boot scene here, so a frame limit bounds the run.
        var result = await setup.RunAsync(maxFrames: 60);

        // The error ends right after its colon, because with no module to load there is no failure
        // message to quote. No start-up summary follows it.
        Assert.Equal([$"info: {Prefix}AOT metadata: 3", $"error: {Prefix}oyun kodu yüklenemedi: "], LaunchSetup.ShellLines(result));
        Assert.DoesNotContain(result.StdoutLines, l => l.Contains("oyun: başlatıcı", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_an_archive_the_early_starters_run_and_the_main_scene_never_loads()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        File.Delete(Path.Combine(setup.Content, "Data/tb/ana.bundle"));

        var result = await setup.RunAsync(maxFrames: 60);

        // Being the last shell line, the error also shows that no start-up summary was written.
        Assert.Equal($"error: {Prefix}ana.bundle yok", LaunchSetup.ShellLines(result).Last());
        var starters = result.StdoutLines.Where(l => l.Contains("oyun: başlatıcı", StringComparison.Ordinal)).ToList();
        // Starter 0 is missing because it waits for the main scene to load, while the other four
        // have already run in their fixed order.
        Assert.Equal(["info: oyun: başlatıcı 4", "info: oyun: başlatıcı 2", "info: oyun: başlatıcı 3", "info: oyun: başlatıcı 1"], starters);
    }

    [Fact]
    public async Task Start_up_time_uses_the_locale_decimal_separator()
    {
        await using var setup = await LaunchSetup.CreateAsync();

        // LC_ALL overrides LANG and the other locale variables, so setting both makes the outcome
        // independent of the machine's own locale.
        var result = await setup.RunAsync(environment: new Dictionary<string, string?> { ["LANG"] = "tr_TR.UTF-8", ["LC_ALL"] = "tr_TR.UTF-8" });

        // Reads the raw output, since ShellLines would hide the time. A value such as "0,42"
        // matches, and "0.42" does not.
        Assert.Matches(@"^info: \[TBKBUK\] açılış \d+,\d\d sn, kod: gomulu 1$", result.StdoutLines.Single(l => l.Contains("açılış", StringComparison.Ordinal)));
    }
}
