/*
 * Checks how the shell enters its boot scene and how the embedded game starts from there. Two
 * tests pass step words to the scenario host, which carries them out in order in one process and
 * prints facts about the objects and labels left at the end. The remaining test starts the real
 * player without a display and judges its exit and error lines.
 */
namespace Tebrin.Shell.Launch.Tests;

/// <summary>The shell's entry in the boot scene, and a launch of the embedded game.</summary>
public sealed class StartupBootTests
{
    /// <summary>
    /// In the second row the shell object survives three further loads, and loading Kabuk again
    /// adds no second one. The Diger object listed there comes from the final additive load, as the
    /// single load of Kabuk removed the earlier one. The last two rows show that "kabuk" in lower
    /// case does not count, nor does Kabuk when loaded after booting into another scene.
    /// </summary>
    public static TheoryData<string[], string[]> BootRows => new()
    {
        // Scenario steps; the objects alive at the end.
        { ["boot", "Kabuk"], ["TbKabuk kept=True components=TbKabuk"] },
        {
            ["scene", "Diger", "boot", "Kabuk", "load", "Diger", "single", "load", "Kabuk", "single", "load", "Diger", "additive"],
            ["TbKabuk kept=True components=TbKabuk", "Diger kept=False components="]
        },
        { ["scene", "kabuk", "boot", "kabuk"], ["kabuk kept=False components="] },
        { ["scene", "Diger", "boot", "Diger", "load", "Kabuk", "single"], [] },
    };

    [Theory]
    [MemberData(nameof(BootRows))]
    public async Task Only_a_boot_scene_named_exactly_Kabuk_gets_the_one_kept_shell_object(string[] steps, string[] objects)
    {
        using var data = new TempFolder("scenario");

        // The "objects" step goes last, so it lists what is alive once all the row's steps are
        // done.
        var output = await ScenarioHost.RunAsync(["--content", data.Path, "--data", data.Path, .. steps, "objects"]);

        Assert.Equal(objects, output.FactsOf("object"));
    }

    [Fact]
    public async Task Headless_player_reaches_the_boot_scene_and_quits_cleanly()
    {
        using var data = new TempFolder("scenario");

        // Quitting depends on the boot scene having loaded; the frame bound lies far beyond the time-out.
        var result = await PlayerProcess.RunAsync(
            ["--headless", "--data", data.Path, "--quit-after-scene", "Kabuk", "--max-frames", "1000000"]);

        // Checked before the exit code, so that a hang is reported as a time-out and not as an odd
        // exit code.
        Assert.False(result.TimedOut, result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
        // Errors carrying the shell's own tag are accepted, because this test is about reaching
        // the scene and quitting. An error from anywhere else fails it.
        Assert.DoesNotContain(result.LogLines("error"), line => !line.StartsWith("error: [TBKBUK] ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Embedded_game_from_the_players_content_starts_and_draws_its_main_scene()
    {
        using var data = new TempFolder("scenario");
        var content = Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerPath)!, "content");
        // Trimmed because the number becomes part of labels that are compared exactly, where a
        // trailing line break would show.
        var build = File.ReadAllText(Path.Combine(content, "Resources", "tbsicak", "no.txt")).Trim();
        var module = new FileInfo(Path.Combine(content, "Resources", "tbsicak", "OyunKodu.dll.bytes"));

        // The steps follow the order of a launch. The archive has to be open and the hook waiting
        // before the scene loads, because that load is what runs phase 0.
        var output = await ScenarioHost.RunAsync(
            "--content", content, "--data", data.Path,
            "metadata",
            "yukle-resource", "gomulu " + build, "tbsicak/OyunKodu.dll",
            "baslatici", "4", "2", "3", "1",
            "archive", "tb/ana.bundle",
            "hook",
            "load", "Tebrin", "single",
            "objects", "labels");

        Assert.Equal(
            [
                "info: [TBKBUK] AOT metadata: 3",
                $"info: [TBKBUK] oyun kodu yüklendi (gomulu {build}, {module.Length / 1024} KB)",
                "info: oyun: başlatıcı 4",
                "info: oyun: başlatıcı 2",
                "info: oyun: başlatıcı 3",
                "info: oyun: başlatıcı 1",
                "info: oyun: başlatıcı 0",
            ],
            output.Log.Select(e => e.ToString()));
        Assert.Equal(["opened"], output.FactsOf("archive"));
        // No "boot" step was given, so there is no TbKabuk beside the scene's own object.
        Assert.Equal(["Oyun kept=False components=OyunKodu.TebrinSahnesi"], output.FactsOf("object"));
        Assert.Equal(
            ["Tebrin, yapı " + build, "kod: gomulu " + build, "mağaza: Yalnız iPhone, ödeme kapalı", "bildirim: iOS değil"],
            output.FactsOf("label"));
    }
}
