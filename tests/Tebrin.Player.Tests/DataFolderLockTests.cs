namespace Tebrin.Player.Tests;

/// <summary>One player per data folder: whole launches of headless players that share one.</summary>
public sealed class DataFolderLockTests
{
    private const string Prefix = "[TBKBUK] ";

    [Fact]
    public async Task Second_player_on_a_held_data_folder_exits_4_and_changes_nothing()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var (module, archive) = (setup.EmbeddedModule, setup.EmbeddedArchive);
        setup.Hold(new ManifestBuilder(2, "v2").Build(module, archive).Bytes, module, archive);
        // Runs until it is killed.
        using var first = PlayerProcess.Start(["--headless", "--content", setup.Content, "--data", setup.Data]);
        // The start-up line comes long after the lock is taken.
        var started = await first.StdoutLineAsync(IsStartUpLine).WaitAsync(PlayerProcess.DefaultTimeout);
        if (started is null)
        {
            Assert.Fail((await first.WaitAsync()).ToString());
        }
        // A second player that ran would download this.
        var newArchive = archive.Concat(new byte[100]).ToArray();
        setup.Publish(new ManifestBuilder(3, "v3").Build(module, newArchive).Bytes, module, newArchive);
        var before = Snapshot(setup.Data);
        setup.Server.Requests.Clear();

        var second = await setup.RunAsync();

        Assert.True(second.ExitCode == 4, second.ToString());
        Assert.Equal([$"another player is using the data folder {setup.Data}"], second.StderrLines);
        Assert.Empty(second.Stdout);
        Assert.Equal(before, Snapshot(setup.Data));
        Assert.Empty(setup.Server.Requests);

        // The lock dies with its process: a killed player leaves the folder free.
        first.Dispose();
        var third = await setup.RunAsync();

        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 3", LaunchSetup.ShellLines(third).Last());
    }

    [Fact]
    public async Task Two_players_started_together_while_an_update_is_offered_leave_one_valid_build()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var (module, archive) = (setup.EmbeddedModule, setup.EmbeddedArchive);
        var manifest = new ManifestBuilder(2, "v2").Build(module, archive).Bytes;
        setup.Publish(manifest, module, archive);
        // The module's transfer waits until both players have asked for it or one has ended, so two
        // players that both went ahead would be downloading into one hot directory at once.
        var asked = 0;
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        setup.Server.Arrived += path =>
        {
            if (path.EndsWith("/OyunKodu.dll.bytes", StringComparison.Ordinal) && Interlocked.Increment(ref asked) == 2)
            {
                release.TrySetResult();
            }
        };
        setup.Server.HoldAfter("OyunKodu.dll.bytes", module.Length / 2, release.Task);

        using var one = PlayerProcess.Start(setup.HeadlessOptions(maxFrames: 3600));
        using var other = PlayerProcess.Start(setup.HeadlessOptions(maxFrames: 3600));
        Task<PlayerResult>[] ends = [one.WaitAsync(), other.WaitAsync()];
        await Task.WhenAny(ends);
        release.TrySetResult();
        var results = await Task.WhenAll(ends);

        var all = string.Join("\n", results.Select(r => r.ToString()));
        Assert.True(results.Select(r => r.ExitCode).Order().SequenceEqual([0, 4]), all);
        var refused = results.Single(r => r.ExitCode == 4);
        Assert.Equal([$"another player is using the data folder {setup.Data}"], refused.StderrLines);
        var ran = results.Single(r => r.ExitCode == 0);
        Assert.Empty(ran.LogLines("error"));
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 2", LaunchSetup.ShellLines(ran).Last());

        // The shell's own check of the committed build: it runs it without a word about its files.
        var next = await setup.RunAsync();

        Assert.Equal(
            [$"info: {Prefix}AOT metadata: 3", $"info: {Prefix}oyun kodu yüklendi (inen 2, {module.Length / 1024} KB)", $"info: {Prefix}açılış # sn, kod: inen 2"],
            LaunchSetup.ShellLines(next));
        Assert.Equal(module, File.ReadAllBytes(Path.Combine(setup.Hot, "OyunKodu.dll.bytes")));
        Assert.Equal(archive, File.ReadAllBytes(Path.Combine(setup.Hot, "ana.bundle")));
    }

    private static bool IsStartUpLine(string line) => line.Contains($": {Prefix}açılış ", StringComparison.Ordinal);

    /// <summary>Every file and folder under <paramref name="folder"/>, with each file's size, time and bytes.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder) => new(
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToDictionary(
            path => Path.GetRelativePath(folder, path),
            path => Directory.Exists(path) ? "folder" : Describe(new FileInfo(path))),
        StringComparer.Ordinal);

    private static string Describe(FileInfo file)
    {
        var stamp = $"{file.Length} bytes, written {file.LastWriteTimeUtc:O}";
        try
        {
            return stamp + ", " + Convert.ToHexString(File.ReadAllBytes(file.FullName));
        }
        catch (IOException)
        {
            // A lock file cannot be opened while another process holds its lock.
            return stamp;
        }
    }
}
