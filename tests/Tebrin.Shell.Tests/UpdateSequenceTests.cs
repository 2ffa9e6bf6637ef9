/*
 * Steps the shell's update sequence with plain MoveNext calls, the test taking the engine's place,
 * while a loopback server publishes a signed build 9. Before each test a fresh data folder, server
 * and process-wide shell settings are set up. Tests then hold or replace single answers on the
 * server, advance the sequence to the point of interest, and check its progress, its log lines and
 * what lies in the hot folder. Held answers wait on one shared gate, which the teardown opens at
 * the latest.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tebrin.Platform;

namespace Tebrin.Shell.Tests;

/// <summary>The update sequence stepped by hand against a loopback server: progress, release, a bad body.</summary>
[Collection(nameof(PersistentDataFolder))]
public sealed class UpdateSequenceTests : IAsyncLifetime
{
    private readonly TempFolder data = new();
    /// <summary>
    /// Holds back server answers until set. A test that never sets it leaves its answer waiting up
    /// to DisposeAsync.
    /// </summary>
    private readonly TaskCompletionSource gate = new();
    private readonly byte[] module = RandomNumberGenerator.GetBytes(64 * 1024);
    private readonly byte[] archive = RandomNumberGenerator.GetBytes(1000);
    private LoopbackServer server = null!;

    private string Hot => Path.Combine(data.Path, "sicak");

    public async Task InitializeAsync()
    {
        var tree = Path.Combine(data.Path, "tree");
        Directory.CreateDirectory(Published);
        Publish(module, archive);
        // The port is known only once the server runs, so server.json can be written only after
        // this. Files are read from disk per request, so a test may call Publish again without a
        // restart.
        server = await LoopbackServer.StartAsync(tree);
        File.WriteAllText(Path.Combine(data.Path, "server.json"), $"{{\"url\": \"{server.BaseAddress}\"}}");
        App.Configure(persistentDataPath: data.Path);
        // The embedded build number is static, so it is set for each test; with 1 here, the
        // published build 9 counts as newer.
        TbKabuk.GomuluNo = 1;
    }

    public async Task DisposeAsync()
    {
        // Opened before the server stops, so that no handler still waits on it during shutdown.
        // TrySetResult, because a test may already have set the gate, and a second SetResult would
        // throw.
        gate.TrySetResult();
        await server.DisposeAsync();
        data.Dispose();
    }

    private string Published => Path.Combine(data.Path, "tree", "update/mobil/android/sicak/1");

    /// <summary>Publishes build 9 of these files, signed; a null <paramref name="surum"/> leaves that key out.</summary>
    private void Publish(byte[] moduleBytes, byte[] archiveBytes, string? surum = "r")
    {
        // Manifest and files come from the same arrays, so sizes and content agree unless a test
        // overrides an answer on the server.
        Signer.WriteSigned(Published, new ManifestBuilder(no: 9, surum: surum).Build(moduleBytes, archiveBytes).Bytes);
        File.WriteAllBytes(Path.Combine(Published, "OyunKodu.dll.bytes"), moduleBytes);
        File.WriteAllBytes(Path.Combine(Published, "ana.bundle"), archiveBytes);
    }

    /// <summary>Runs the sequence to its end, each frame wait passed at once.</summary>
    private static void RunToEnd(IEnumerator sequence) =>
        Assert.True(SpinWait.SpinUntil(() => !AdvanceToFrameWait(sequence), TimeSpan.FromSeconds(30)), "the update did not end");

    /// <summary>Advances until the sequence waits on nothing but the next frame, or ends.</summary>
    private static bool AdvanceToFrameWait(IEnumerator sequence)
    {
        while (sequence.MoveNext())
        {
            // A pending operation is waited out here, as the engine would do; whatever else is
            // yielded, null included, counts as a wait for the next frame.
            if (sequence.Current is not IPendingOperation pending)
            {
                return true;
            }
            Assert.True(SpinWait.SpinUntil(() => pending.IsDone, TimeSpan.FromSeconds(10)), "request did not finish");
        }
        return false;
    }

    [Fact]
    public void Release_while_the_manifest_is_in_flight_ends_the_transfer_and_the_sequence()
    {
        // With 0 bytes the headers still go out, and the body waits on the gate.
        server.HoldAfter("sicak.json", 0, gate.Task);
        var sequence = new TbKabuk().Guncelle();

        Assert.True(sequence.MoveNext());
        var pending = Assert.IsAssignableFrom<IPendingOperation>(sequence.Current);
        // Without this wait the release could come before the server has the request, and
        // Abandoned would never list it.
        Assert.True(SpinWait.SpinUntil(() => !server.Requests.IsEmpty, TimeSpan.FromSeconds(10)), "the request never arrived");
        ((IDisposable)sequence).Dispose();

        Assert.True(pending.IsDone);
        // The server notices the closed connection some time after the client's release, hence the
        // polling; the client side above must be done at once.
        Assert.True(
            SpinWait.SpinUntil(() => server.Abandoned.Contains("/update/mobil/android/sicak/1/sicak.json"), TimeSpan.FromSeconds(10)),
            "the server never saw the request go away");
        Assert.False(sequence.MoveNext());
        Assert.Throws<NotSupportedException>(sequence.Reset);
        Assert.False(Directory.Exists(Hot));
    }

    [Fact]
    public void Release_mid_download_removes_the_part_file_and_leaves_no_manifest()
    {
        var half = module.Length / 2;
        server.HoldAfter("OyunKodu.dll.bytes", half, gate.Task);
        var kabuk = new TbKabuk();
        var sequence = kabuk.Guncelle();
        var part = Path.Combine(Hot, "OyunKodu.dll.bytes.part");

        Assert.True(AdvanceToFrameWait(sequence));
        // Each advance is one frame's progress check; the server holds the body at half.
        var expected = (float)((double)half / (module.Length + archive.Length));
        // Exact float equality works because the count comes to rest at the held half: 32768 of
        // 65536 + 1000 bytes is about 0.492, shown as %49. The value must be computed in the same
        // way on both sides.
        Assert.True(SpinWait.SpinUntil(() => sequence.MoveNext() && kabuk.oran == expected, TimeSpan.FromSeconds(10)), $"progress stayed at {kabuk.oran}");
        Assert.Null(sequence.Current);
        Assert.True(File.Exists(part));
        Assert.Equal($"Güncelleme indiriliyor... %{(int)(expected * 100f)}", kabuk.durum);

        ((IDisposable)sequence).Dispose();

        Assert.False(File.Exists(part));
        Assert.False(sequence.MoveNext());
        // Neither the module under its final name nor sicak.json may remain, or a cut-off update
        // could pass for a complete one.
        Assert.Empty(Directory.GetFiles(Hot));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_longer_than_its_manifest_size_stops_early_as_corrupt_and_keeps_the_old_target(bool declared)
    {
        var longer = module.Concat(module).ToArray();
        // One and a half times the manifest size, 98304 of 131072 bytes, so the limit of 65536 is
        // passed before the body is held.
        var at = module.Length + (module.Length / 2);
        var old = Path.Combine(Hot, "OyunKodu.dll.bytes");
        Directory.CreateDirectory(Hot);
        File.WriteAllText(old, "an older build");
        // The rest of the body is held until the test ends: only the bound can end this transfer.
        server.Override("OyunKodu.dll.bytes", async (c, _) =>
        {
            // Declared, the excess shows in the headers; otherwise the body is chunked and only
            // counting the received bytes reveals it.
            if (declared)
            {
                c.Response.ContentLength = longer.Length;
            }
            await c.Response.Body.WriteAsync(longer.AsMemory(0, at));
            await c.Response.Body.FlushAsync();
            await gate.Task;
            await c.Response.Body.WriteAsync(longer.AsMemory(at));
        });
        var sequence = new TbKabuk().Guncelle();
        using var log = new LogCapture();

        Assert.True(SpinWait.SpinUntil(() => !AdvanceToFrameWait(sequence), TimeSpan.FromSeconds(30)), "the transfer did not stop at its size");

        Assert.Equal("error: [TBKBUK] OyunKodu.dll.bytes bozuk indi", log.Lines[^1]);
        Assert.False(File.Exists(old + ".part"));
        Assert.Equal("an older build", File.ReadAllText(old));
        Assert.False(File.Exists(Path.Combine(Hot, "sicak.json")));
        // The module is fetched first, and its failure ends the sequence before the archive is
        // requested.
        Assert.DoesNotContain(server.Requests, r => r.Contains("ana.bundle", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1023, "r", "(r) iniyor: OyunKodu.dll.bytes, ana.bundle (0 KB)")]
    [InlineData(1024, "r", "(r) iniyor: OyunKodu.dll.bytes, ana.bundle (1 KB)")]
    [InlineData(2047, "r", "(r) iniyor: OyunKodu.dll.bytes, ana.bundle (1 KB)")]
    [InlineData(2048, null, "() iniyor: OyunKodu.dll.bytes, ana.bundle (2 KB)")]
    public void Announcement_gives_the_version_label_and_the_planned_bytes_in_whole_kilobytes(int planned, string? surum, string announced)
    {
        // The archive keeps its 1000 bytes and the module makes up the rest: for 1023 planned it
        // has 23 bytes, and 1023 / 1024 rounds down to 0 KB.
        Publish(RandomNumberGenerator.GetBytes(planned - archive.Length), archive, surum);
        var sequence = new TbKabuk().Guncelle();
        using var log = new LogCapture();

        RunToEnd(sequence);

        Assert.Equal(["info: [TBKBUK] güncelleme 9 " + announced, "info: [TBKBUK] güncelleme 9 hazır"], log.Lines);
    }

    [Fact]
    public void Empty_file_as_the_only_download_shows_its_received_bytes_as_progress_and_arrives_empty()
    {
        Publish(module, []);
        Directory.CreateDirectory(Hot);
        // The module already in place matches the manifest, which leaves the empty archive as the
        // only download.
        File.WriteAllBytes(Path.Combine(Hot, "OyunKodu.dll.bytes"), module);
        // Headers out, the end of the body held back: the transfer stays in flight until the gate opens.
        server.Override("ana.bundle", async (c, _) =>
        {
            await c.Response.StartAsync();
            await c.Response.Body.FlushAsync();
            await gate.Task;
        });
        var kabuk = new TbKabuk();
        var sequence = kabuk.Guncelle();
        using var log = new LogCapture();

        Assert.True(AdvanceToFrameWait(sequence));
        // Nothing planned has a size, so the whole is 1 byte and the progress is the bytes received.
        Assert.Equal(0f, kabuk.oran);
        Assert.Equal("Güncelleme indiriliyor... %0", kabuk.durum);
        gate.SetResult();
        RunToEnd(sequence);

        Assert.Equal(["info: [TBKBUK] güncelleme 9 (r) iniyor: ana.bundle (0 KB)", "info: [TBKBUK] güncelleme 9 hazır"], log.Lines);
        Assert.Empty(File.ReadAllBytes(Path.Combine(Hot, "ana.bundle")));
        // The manifest in the hot folder marks the update as completed, even though the only file
        // fetched was empty.
        Assert.True(File.Exists(Path.Combine(Hot, "sicak.json")));
        Assert.DoesNotContain(server.Requests, r => r.Contains("OyunKodu.dll.bytes", StringComparison.Ordinal));
    }
}
