/*
 * Checks what the player logs, requests and leaves on disk when it starts with an update
 * published, held or broken. A test creates its own LaunchSetup, arranges the published build, the
 * build held in setup.Hot or the server's behaviour, and only then starts the player, because the
 * update check happens during start-up. It then compares LaunchSetup.ShellLines,
 * setup.Server.Requests and the files of setup.Hot with what it expects. The last start-up line
 * tells which code ran: "inen" with the downloaded build's number, or "gomulu 1" for the embedded
 * one.
 */
using System.Text.RegularExpressions;

namespace Tebrin.Shell.Launch.Tests;

/// <summary>Whole launches of the headless player against a loopback update server.</summary>
public sealed class UpdateLaunchTests
{
    /// <summary>
    /// Ends in a space because the message text follows directly; the level, such as "info: ", is
    /// written before it in the expected lines.
    /// </summary>
    private const string Prefix = "[TBKBUK] ";

    /// <summary>
    /// Integer division drops the remainder: 2047 bytes give "1" and 1000 give "0". A total must
    /// therefore be added up in bytes first; two files of 1000 bytes give "1" together, but "0"
    /// each.
    /// </summary>
    private static string Kb(long bytes) => (bytes / 1024).ToString();

    /// <summary>
    /// The second launch reuses the folders the first one left, so this covers both committing a
    /// download and finding it again without fetching it twice.
    /// </summary>
    [Fact]
    public async Task Newer_build_is_downloaded_committed_and_run_then_kept_on_the_next_launch()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var module = setup.EmbeddedModule;
        var archive = setup.EmbeddedArchive;
        // The exact bytes are kept because the committed sicak.json is later compared with them
        // byte for byte.
        var manifest = new ManifestBuilder(2, "v2").Build(module, archive).Bytes;
        setup.Publish(manifest, module, archive);

        var first = await setup.RunAsync();

        // The result's text is the failure message, so a non-zero exit shows the player's run and
        // not just a number.
        Assert.True(first.ExitCode == 0, first.ToString());
        // Comparing the whole list makes an extra, missing or reordered line fail. The size in the
        // announcement covers both files, while the one in the load line is that of the module
        // alone.
        Assert.Equal(
            [
                $"info: {Prefix}güncelleme 2 (v2) iniyor: OyunKodu.dll.bytes, ana.bundle ({Kb(module.Length + archive.Length)} KB)",
                $"info: {Prefix}güncelleme 2 hazır",
                $"info: {Prefix}AOT metadata: 3",
                $"info: {Prefix}oyun kodu yüklendi (inen 2, {Kb(module.Length)} KB)",
                $"info: {Prefix}açılış # sn, kod: inen 2",
            ],
            LaunchSetup.ShellLines(first));
        // The order 4, 2, 3, 1, 0 is part of the expectation, as is each line appearing once: the
        // sequences are compared without sorting.
        Assert.Equal(
            ["info: oyun: başlatıcı 4", "info: oyun: başlatıcı 2", "info: oyun: başlatıcı 3", "info: oyun: başlatıcı 1", "info: oyun: başlatıcı 0"],
            first.StdoutLines.Where(l => l.StartsWith("info: oyun: başlatıcı", StringComparison.Ordinal)));
        // The manifest has to be stored as it was served. A signature covers exact bytes, so
        // writing the same content out in another form would make the next launch reject it.
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(setup.Hot, "sicak.json")));
        Assert.Equal(File.ReadAllText(Path.Combine(setup.Published, "sicak.sig")), File.ReadAllText(Path.Combine(setup.Hot, "sicak.sig")));
        Assert.Equal(module, File.ReadAllBytes(Path.Combine(setup.Hot, "OyunKodu.dll.bytes")));
        Assert.Equal(archive, File.ReadAllBytes(Path.Combine(setup.Hot, "ana.bundle")));
        // A partial file left here would mean that the commit did not finish its clean-up.
        Assert.Empty(Directory.GetFiles(setup.Hot, "*.part"));
        // The expected order is manifest, signature, module, archive. The files come after the
        // signature, so nothing large is fetched for a manifest that has not been verified.
        var path = "/update/mobil/android/sicak/1/";
        Assert.Equal(
            [$"{path}sicak.json Tebrin/3", $"{path}sicak.sig Tebrin/3", $"{path}OyunKodu.dll.bytes Tebrin/3", $"{path}ana.bundle Tebrin/3"],
            setup.Server.Requests);

        // Without this the four requests of the first launch would still be in the list and hide
        // what the second one asks for.
        setup.Server.Requests.Clear();
        var second = await setup.RunAsync();

        // The served number equals the held one, so no announcement appears and the update check
        // ends after the manifest and its signature.
        Assert.Equal(
            [$"info: {Prefix}AOT metadata: 3", $"info: {Prefix}oyun kodu yüklendi (inen 2, {Kb(module.Length)} KB)", $"info: {Prefix}açılış # sn, kod: inen 2"],
            LaunchSetup.ShellLines(second));
        Assert.Equal([$"{path}sicak.json Tebrin/3", $"{path}sicak.sig Tebrin/3"], setup.Server.Requests);
    }

    /// <summary>
    /// Both cases are arranged so that a wrong proxy decision cannot succeed: one needs the proxy
    /// to reach the server at all, the other gets no answer if the proxy is used.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Update_goes_through_the_environments_proxy_unless_no_proxy_names_the_server(bool proxied)
    {
        await using var setup = await LaunchSetup.CreateAsync();
        PublishNewer(setup);
        // The test server also stands in for a proxy: it answers absolute-form requests by their path.
        // The tests' own no_proxy names 127.0.0.1, so a proxy that answers nothing must be passed by.
        var proxy = proxied ? setup.Server.BaseAddress : "http://127.0.0.1:9";
        // Names under .invalid are reserved and do not resolve, so the update can only arrive if
        // the player hands the request to the proxy and leaves the name to it.
        if (proxied)
        {
            File.WriteAllText(Path.Combine(setup.Data, "server.json"), "{\"updateUrl\": \"http://guncelleme.invalid/\"}");
        }

        // Both spellings are set, so the result does not depend on which one the client reads.
        var result = await setup.RunAsync(environment: new Dictionary<string, string?> { ["http_proxy"] = proxy, ["HTTP_PROXY"] = proxy });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 2", LaunchSetup.ShellLines(result).Last());
        // The four are the manifest, the signature and two files; a smaller count would mean that
        // part of the update did not reach this server.
        Assert.Equal(4, setup.Server.Requests.Count);
    }

    [Fact]
    public async Task Only_the_files_that_differ_are_fetched()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var module = setup.EmbeddedModule;
        var archive = setup.EmbeddedArchive;
        var older = new ManifestBuilder(2, "v2").Build(module, archive).Bytes;
        // Puts build 2 into the hot directory as if an earlier launch had downloaded it, so the
        // player has files to compare with the served manifest.
        setup.Hold(older, module, archive);
        // A hundred added zero bytes change the archive's length and digest, while the module
        // stays identical in both builds. The archive is then the one file that differs.
        var newArchive = archive.Concat(new byte[100]).ToArray();
        setup.Publish(new ManifestBuilder(3, "v3").Build(module, newArchive).Bytes, module, newArchive);

        var result = await setup.RunAsync();

        // The name list and the size cover just the files to be fetched, so the unchanged module
        // adds nothing to either.
        Assert.Contains($"info: {Prefix}güncelleme 3 (v3) iniyor: ana.bundle ({Kb(newArchive.Length)} KB)", LaunchSetup.ShellLines(result));
        Assert.Contains($"info: {Prefix}açılış # sn, kod: inen 3", LaunchSetup.ShellLines(result));
        // The log line alone could be right while the module was still downloaded, so the server's
        // own record is checked too.
        Assert.DoesNotContain(setup.Server.Requests, r => r.Contains("OyunKodu.dll.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Held_build_of_another_number_is_replaced_even_when_no_file_differs()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var (module, archive) = (setup.EmbeddedModule, setup.EmbeddedArchive);
        // The held number is higher than the served one: 5 against 3. An update is thus chosen
        // because the numbers differ, not because the served one is greater, which lets the server
        // take players back to a lower build.
        setup.Hold(new ManifestBuilder(5, "v5").Build(module, archive).Bytes, module, archive);
        var served = new ManifestBuilder(3, "v3").Build(module, archive).Bytes;
        setup.Publish(served, module, archive);

        var result = await setup.RunAsync();

        // With no file to fetch the name list is empty, which leaves two spaces between the colon
        // and "(0 KB)". The manifest still has to be committed, hence the second line.
        Assert.Equal(
            [$"info: {Prefix}güncelleme 3 (v3) iniyor:  (0 KB)", $"info: {Prefix}güncelleme 3 hazır"],
            LaunchSetup.ShellLines(result).Take(2));
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 3", LaunchSetup.ShellLines(result).Last());
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(setup.Hot, "sicak.json")));
        // Searches the whole standard output and not just the shell's lines, since the text could
        // be written without the prefix.
        Assert.DoesNotContain(result.StdoutLines, l => l.Contains("indiriliyor", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Held_build_with_a_changed_file_is_reported_once_and_updated()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var (module, archive) = (setup.EmbeddedModule, setup.EmbeddedArchive);
        setup.Hold(new ManifestBuilder(2, "v2").Build(module, archive).Bytes, module, archive);
        // One added byte makes the archive longer than its manifest entry says, so the held build
        // no longer validates although its signature still does.
        File.AppendAllText(Path.Combine(setup.Hot, "ana.bundle"), "x");
        // Build 3 carries the same module and the undamaged archive. The module on disk already
        // matches, which is why only ana.bundle is announced below.
        PublishNewer(setup, no: 3);

        var result = await setup.RunAsync();

        var lines = LaunchSetup.ShellLines(result);
        // The full list shows that the warning comes once, before the announcement, and is not
        // repeated when the updated build is loaded.
        Assert.Equal(
            [
                $"warning: {Prefix}inen dosya tutmuyor: ana.bundle",
                $"info: {Prefix}güncelleme 3 (v3) iniyor: ana.bundle ({Kb(archive.Length)} KB)",
                $"info: {Prefix}güncelleme 3 hazır",
                $"info: {Prefix}AOT metadata: 3",
                $"info: {Prefix}oyun kodu yüklendi (inen 3, {Kb(module.Length)} KB)",
                $"info: {Prefix}açılış # sn, kod: inen 3",
            ],
            lines);
    }

    [Fact]
    public async Task Update_that_fails_on_the_file_system_is_logged_in_full_and_start_up_goes_on()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        // A plain file with the directory's name makes creating the directory throw an
        // IOException, which is a failure of the disk and not of the server.
        File.WriteAllText(setup.Hot, "a file where the hot directory belongs");
        PublishNewer(setup);

        var result = await setup.RunAsync();

        // Single also fails on a second error line, so the exception must be logged exactly once.
        // Only its beginning is compared, since the message and stack trace vary.
        var failure = Assert.Single(result.LogLines("error"));
        Assert.StartsWith("error: System.IO.IOException", failure, StringComparison.Ordinal);
        Assert.Equal($"info: {Prefix}açılış # sn, kod: gomulu 1", LaunchSetup.ShellLines(result).Last());
    }

    [Fact]
    public async Task Update_cut_short_leaves_no_manifest_so_even_a_held_build_gives_way_to_the_embedded_one()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var (module, archive) = (setup.EmbeddedModule, setup.EmbeddedArchive);
        // Build 2 is complete and would run by itself; the test shows that starting to replace it
        // gives that up.
        setup.Hold(new ManifestBuilder(2, "v2").Build(module, archive).Bytes, module, archive);
        // The longer module has to be downloaded again, while the archive is the same in both
        // builds and is left alone.
        var newModule = module.Concat(new byte[64]).ToArray();
        setup.Publish(new ManifestBuilder(3, "v3").Build(newModule, archive).Bytes, newModule, archive);
        // The connection breaks after 100 bytes of the module, so the download starts but cannot
        // complete.
        setup.Server.DropAfter("OyunKodu.dll.bytes", 100);

        var result = await setup.RunAsync();

        Assert.Equal($"info: {Prefix}açılış # sn, kod: gomulu 1", LaunchSetup.ShellLines(result).Last());
        // Manifest and signature are gone and no partial file remains. Without a manifest the
        // directory cannot validate, so a launch cannot run a mixture of two builds.
        Assert.Equal(["OyunKodu.dll.bytes", "ana.bundle"], Directory.GetFiles(setup.Hot).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The old module is intact, so the broken download did not write over the file it was to
        // replace.
        Assert.Equal(module, File.ReadAllBytes(Path.Combine(setup.Hot, "OyunKodu.dll.bytes")));
    }

    [Theory]
    [InlineData("another module")]
    [InlineData("removed")]
    [InlineData("a folder")]
    public async Task Module_swapped_after_validation_does_not_run(string swap)
    {
        // The three cases leave another file, nothing, or a directory at the module's path, after
        // validation has already accepted the module that was there.
        await using var setup = await LaunchSetup.CreateAsync();
        var module = setup.EmbeddedModule;
        // Nothing is published, so the update check ends without a line and the held build is the
        // one the player tries to run.
        setup.Hold(new ManifestBuilder(2, "v2").Build(module, []).Bytes, module, []);
        // The archive's entry is empty, so a FIFO can stand in for it: validation hashes the module
        // first, then opens the FIFO and waits for a writer. Opening it for writing returns exactly
        // then, which is the window between validation and load.
        var bundle = Path.Combine(setup.Hot, "ana.bundle");
        // The name must be free before a FIFO can be made there.
        File.Delete(bundle);
        SpecialFiles.MakeFifo(bundle);
        var modulePath = Path.Combine(setup.Hot, "OyunKodu.dll.bytes");
        var other = Path.Combine(setup.Root, "other.bytes");
        // Written before the player starts, so that the swap itself is a single move and fits into
        // the short window.
        File.WriteAllBytes(other, ScenarioImages.Module("Baskasi", 4096));

        using var player = setup.Start();
        // Opening a FIFO for writing blocks until a reader opens it, so it runs on its own task
        // and leaves the test free to notice that the player has ended.
        var writer = Task.Run(() => new FileStream(bundle, FileMode.Open, FileAccess.Write, FileShare.ReadWrite));
        var ended = player.WaitAsync();
        var swapped = false;
        // If the player ends first, no reader will come and waiting for the writer alone would
        // hang the test; the other branch releases it.
        if (await Task.WhenAny(writer, ended) == writer)
        {
            if (swap == "another module")
            {
                File.Move(other, modulePath, overwrite: true);
            }
            else
            {
                File.Delete(modulePath);
                if (swap == "a folder")
                {
                    Directory.CreateDirectory(modulePath);
                }
            }
            // Set only after the swap is done. Without this flag, a player that never opened the
            // FIFO could not be told from one that resisted the swap.
            swapped = true;
            // Closed without a byte: validation reads an empty archive, which matches.
            (await writer).Dispose();
        }
        else
        {
            // The player never opened the FIFO; open its other end so the writer lets go.
            new FileStream(bundle, FileMode.Open, FileAccess.Read).Dispose();
            (await writer).Dispose();
        }
        var result = await ended;

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(swapped, "the swap never happened");
        // The warning stands after the metadata line, so the module is checked again when it is
        // loaded. The embedded module then takes its place in the same launch.
        Assert.Equal(
            [
                $"info: {Prefix}AOT metadata: 3",
                $"warning: {Prefix}inen dosya tutmuyor: OyunKodu.dll.bytes",
                $"info: {Prefix}oyun kodu yüklendi (gomulu 1, {Kb(module.Length)} KB)",
                $"info: {Prefix}açılış # sn, kod: gomulu 1",
            ],
            LaunchSetup.ShellLines(result));
    }

    [Theory]
    [InlineData("sicak.json")]
    [InlineData("sicak.sig")]
    [InlineData("OyunKodu.dll.bytes")]
    [InlineData("ana.bundle")]
    [InlineData("ana.bundle.part")]
    public async Task Folder_in_the_way_of_a_hot_directory_file_is_removed_and_the_update_completes(string name)
    {
        await using var setup = await LaunchSetup.CreateAsync();
        var folder = Path.Combine(setup.Hot, name);
        // The folder is given a subfolder with a file in it, so a delete that handles only empty
        // directories would not clear the way.
        Directory.CreateDirectory(Path.Combine(folder, "inner"));
        File.WriteAllText(Path.Combine(folder, "inner", "left.txt"), "left behind");
        PublishNewer(setup);

        var first = await setup.RunAsync();
        // The second launch shows that the first one left a directory that validates, and not just
        // one that happened to run.
        var second = await setup.RunAsync();

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains($"info: {Prefix}güncelleme 2 hazır", LaunchSetup.ShellLines(first));
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 2", LaunchSetup.ShellLines(first).Last());
        // Covers the partial file's name as well: no folder may remain, whichever name it had.
        Assert.Empty(Directory.GetDirectories(setup.Hot));
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 2", LaunchSetup.ShellLines(second).Last());
    }

    [Theory]
    [InlineData("text/plain; charset=utf-7")]
    [InlineData("text/plain; charset=no-such-charset")]
    [InlineData("text/plain; charset=\"")]
    public async Task Signature_in_a_charset_the_platform_cannot_decode_is_read_as_utf8(string contentType)
    {
        await using var setup = await LaunchSetup.CreateAsync();
        PublishNewer(setup);
        // Only the header changes. The published signature is Base64, which is plain ASCII, so
        // reading it as UTF-8 gives the right text whatever charset the header names.
        setup.Server.ContentType("sicak.sig", contentType);

        var result = await setup.RunAsync();

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"info: {Prefix}güncelleme 2 hazır", LaunchSetup.ShellLines(result));
        Assert.Equal($"info: {Prefix}açılış # sn, kod: inen 2", LaunchSetup.ShellLines(result).Last());
    }

    [Fact]
    public async Task Fifo_in_place_of_the_override_file_is_not_waited_on()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        PublishNewer(setup);
        var serverJson = Path.Combine(setup.Data, "server.json");
        File.Delete(serverJson);
        // Opening a FIFO for reading blocks while nobody writes to it, so a player that simply
        // opened this path would hang at start-up.
        SpecialFiles.MakeFifo(serverJson);

        var result = await setup.RunAsync();

        // The built-in address names no real host: the check fails with the client's own text.
        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = LaunchSetup.ShellLines(result);
        // Only the beginning is compared, because the rest is the network client's own wording.
        Assert.StartsWith($"info: {Prefix}güncelleme denetlenemedi: ", lines[0], StringComparison.Ordinal);
        Assert.Equal($"info: {Prefix}açılış # sn, kod: gomulu 1", lines.Last());
        // The file that was replaced is what points the player at this server, so with it unread
        // no request can arrive here.
        Assert.Empty(setup.Server.Requests);
    }

    /// <summary>
    /// A way the server or the published build goes wrong, and the lines the shell writes before the
    /// embedded build runs. An endless answer is also checked for the player's peak memory; a build
    /// that the arrangement holds in the hot directory must come through file for file.
    /// </summary>
    public sealed record Failure(string Name, Action<LaunchSetup> Arrange, string[] Lines, bool Planned = false, bool Endless = false, bool Held = false)
    {
        /// <summary>
        /// The record's generated text would list its members, delegate and array included; the
        /// name alone keeps test reports readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The version is derived from the number, so no: 3 gives "v3" in the log. The files are the
    /// embedded ones, which makes the number and the shell tag the only things that decide whether
    /// it counts as an update.
    /// </summary>
    private static void PublishNewer(LaunchSetup s, long no = 2, string kabuk = "1") =>
        s.Publish(new ManifestBuilder(no, "v" + no, kabuk).Build(s.EmbeddedModule, s.EmbeddedArchive).Bytes, s.EmbeddedModule, s.EmbeddedArchive);

    /// <summary>
    /// Only the manifest entry is missing; the archive itself is published. The failure thus comes
    /// from reading the manifest and not from a 404 on the file.
    /// </summary>
    private static void PublishWithoutArchive(LaunchSetup s)
    {
        var m = s.EmbeddedModule;
        s.Publish(new ManifestBuilder(2, "x").File(ManifestBuilder.ModuleName, m).Bytes, m, s.EmbeddedArchive);
    }

    /// <summary>Each file of the hot directory by name and digest; empty when there is none.</summary>
    private static List<string> HotFiles(LaunchSetup s) =>
        Directory.Exists(s.Hot)
            ? Directory.GetFiles(s.Hot).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + " " + ManifestBuilder.Digest(File.ReadAllBytes(f))).ToList()
            : [];

    /// <summary>
    /// Lines holds just what comes before the three closing lines that the theory adds itself. A
    /// "#" in them is what MaskDetail leaves in place of a size or error text. Planned marks the
    /// rows where the player gets as far as creating the hot directory; the others must not create
    /// it. An empty list means that the player passes over the case in silence, as for a 404, an
    /// equal build number, or the shell tag "01", which is not the same text as "1".
    /// </summary>
    public static TheoryData<Failure> Failures => new()
    {
        new Failure("nothing published: 404", _ => { }, []),
        new Failure("manifest answered 500", s => s.Server.Status("sicak.json", 500), [$"info: {Prefix}güncelleme denetlenemedi: HTTP/1.1 500 Internal Server Error"]),
        new Failure("signature answered 404", s => { PublishNewer(s); s.Server.Status("sicak.sig", 404); }, [$"error: {Prefix}sunucudaki güncellemenin imzası tutmuyor, indirilmedi"]),
        new Failure("signature of other bytes", s => { PublishNewer(s); File.WriteAllText(Path.Combine(s.Published, "sicak.sig"), Signer.Sign([1, 2, 3])); }, [$"error: {Prefix}sunucudaki güncellemenin imzası tutmuyor, indirilmedi"]),
        new Failure("same build number as embedded", s => PublishNewer(s, no: 1), []),
        new Failure("other shell tag", s => PublishNewer(s, kabuk: "01"), []),
        new Failure("manifest lacks the archive", PublishWithoutArchive, [$"error: {Prefix}güncellemede dosya eksik: ana.bundle"], Planned: true),
        new Failure(
            "manifest lacks the archive while a build is held",
            s =>
            {
                // Numbered as the embedded build, so it validates but the embedded one still runs.
                s.Hold(new ManifestBuilder(1, "v1").Build(s.EmbeddedModule, s.EmbeddedArchive).Bytes, s.EmbeddedModule, s.EmbeddedArchive);
                // Number 2 against the held 1 makes the player plan an update, and the missing
                // entry must stop it before a held file is touched.
                PublishWithoutArchive(s);
            },
            [$"error: {Prefix}güncellemede dosya eksik: ana.bundle"],
            Planned: true,
            Held: true),
        new Failure(
            "corrupt module",
            s => { PublishNewer(s); s.Server.Serve("OyunKodu.dll.bytes", new byte[s.EmbeddedModule.Length]); },
            [$"info: {Prefix}güncelleme 2 (v2) iniyor: OyunKodu.dll.bytes, ana.bundle (#)", $"error: {Prefix}OyunKodu.dll.bytes bozuk indi"],
            Planned: true),
        new Failure(
            "module body that never ends",
            s => { PublishNewer(s); s.Server.Endless("OyunKodu.dll.bytes"); },
            [$"info: {Prefix}güncelleme 2 (v2) iniyor: OyunKodu.dll.bytes, ana.bundle (#)", $"error: {Prefix}OyunKodu.dll.bytes bozuk indi"],
            Planned: true),
        new Failure(
            "module shorter than its size, with the digest of what is sent",
            s =>
            {
                var (m, a) = (s.EmbeddedModule, s.EmbeddedArchive);
                // The digest matches the bytes that are sent, but the size is one too large: a
                // body of 4096 bytes would be listed as 4097. Only a check of the size can catch
                // this.
                var manifest = new ManifestBuilder(2, "v2")
                    .File(ManifestBuilder.ModuleName, ManifestBuilder.Digest(m), m.Length + 1)
                    .File(ManifestBuilder.ArchiveName, a);
                s.Publish(manifest.Bytes, m, a);
            },
            [$"info: {Prefix}güncelleme 2 (v2) iniyor: OyunKodu.dll.bytes, ana.bundle (#)", $"error: {Prefix}OyunKodu.dll.bytes bozuk indi"],
            Planned: true),
        new Failure(
            "manifest that never ends",
            s => { PublishNewer(s); s.Server.Endless("sicak.json"); },
            [$"info: {Prefix}güncelleme denetlenemedi: answer larger than 1048576 bytes"],
            Endless: true),
        new Failure(
            "signature that never ends",
            s => { PublishNewer(s); s.Server.Endless("sicak.sig"); },
            [$"error: {Prefix}sunucudaki güncellemenin imzası tutmuyor, indirilmedi"],
            Endless: true),
        new Failure(
            "signature of other bytes in a charset the platform cannot decode",
            s =>
            {
                // Combines a wrong signature with an unusable charset, to show that falling back
                // to UTF-8 does not skip the verification.
                PublishNewer(s);
                File.WriteAllText(Path.Combine(s.Published, "sicak.sig"), Signer.Sign([1, 2, 3]));
                s.Server.ContentType("sicak.sig", "text/plain; charset=utf-7");
            },
            [$"error: {Prefix}sunucudaki güncellemenin imzası tutmuyor, indirilmedi"]),
        new Failure(
            "connection dropped mid-archive",
            s => { PublishNewer(s); s.Server.DropAfter("ana.bundle", 10); },
            [$"info: {Prefix}güncelleme 2 (v2) iniyor: OyunKodu.dll.bytes, ana.bundle (#)", $"warning: {Prefix}ana.bundle inemedi: #"],
            Planned: true),
    };

    /// <summary>
    /// The rows carry delegates, which cannot be serialised for test discovery, so they are
    /// enumerated when the theory runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures), DisableDiscoveryEnumeration = true)]
    public async Task Failed_update_falls_back_to_the_embedded_build(Failure failure)
    {
        await using var setup = await LaunchSetup.CreateAsync();
        failure.Arrange(setup);
        // Taken after the arrangement and before the launch, so it describes exactly the files the
        // player finds.
        var held = HotFiles(setup);

        PlayerResult result;
        if (failure.Endless)
        {
            // The peak is read while the player still runs, after its last line; then it is stopped.
            using var player = setup.Start(maxFrames: null);
            var ended = await player.WaitForLineAsync($"{Prefix}açılış ");
            // Without the closing line the process may be gone, so its memory is not read. The
            // zero would pass the limit below, which is why ended is asserted first.
            var peak = ended ? player.PeakResidentBytes() : 0;
            result = await player.StopAsync();
            // Asserted only after the player has been stopped, so the message can include its
            // complete output.
            Assert.True(ended, result.ToString());
            // The limit is 134217728 bytes. A player that kept storing an endless body would grow
            // past it, while one that stops at a size limit stays below.
            Assert.True(peak < 128L * 1024 * 1024, $"peak resident {peak / (1024 * 1024)} MiB\n{result}");
        }
        else
        {
            result = await setup.RunAsync();
            Assert.True(result.ExitCode == 0, result.ToString());
        }
        var lines = LaunchSetup.ShellLines(result).Select(MaskDetail).ToList();
        var moduleKb = Kb(setup.EmbeddedModule.Length);
        Assert.Equal(
            [.. failure.Lines, $"info: {Prefix}AOT metadata: 3", $"info: {Prefix}oyun kodu yüklendi (gomulu 1, {moduleKb} KB)", $"info: {Prefix}açılış # sn, kod: gomulu 1"],
            lines);
        // The check alone touches nothing on disk; a plan creates the hot directory and commits nothing here.
        Assert.Equal(failure.Planned, Directory.Exists(setup.Hot));
        // This case has to come first: a held row is also a planned one, but its sicak.json must
        // still be there, which the next branch would reject.
        if (failure.Held)
        {
            Assert.Equal(held, HotFiles(setup));
        }
        else if (failure.Planned)
        {
            // Neither a partial file nor a manifest may remain, so the next launch cannot take the
            // failed download for a build.
            Assert.Empty(Directory.GetFiles(setup.Hot, "*.part"));
            Assert.False(File.Exists(Path.Combine(setup.Hot, "sicak.json")));
        }
    }

    /// <summary>Masks what varies from run to run: the size in an announcement, the client's error text.</summary>
    private static string MaskDetail(string line)
    {
        if (line.Contains(" iniyor: ", StringComparison.Ordinal))
        {
            // Replaces the size only at the end of the line, so "ana.bundle (12 KB)" becomes
            // "ana.bundle (#)" and the file names are still compared.
            return Regex.Replace(line, @"\(\d+ KB\)$", "(#)");
        }
        // Keeps the text up to and including the marker: "ana.bundle inemedi: reset" becomes
        // "ana.bundle inemedi: #". A line without the marker gives -1 and is returned unchanged.
        var cut = line.IndexOf(" inemedi: ", StringComparison.Ordinal);
        return cut < 0 ? line : line[..(cut + " inemedi: ".Length)] + "#";
    }

    [Fact]
    public async Task Manifest_that_does_not_come_within_five_seconds_ends_the_check()
    {
        await using var setup = await LaunchSetup.CreateAsync();
        // Stays incomplete while the player runs. With 0 bytes let through, the manifest's body
        // does not even begin, so only the player's own time limit can end the wait.
        var never = new TaskCompletionSource();
        setup.Server.HoldAfter("sicak.json", 0, never.Task);
        PublishNewer(setup);

        var result = await setup.RunAsync();
        // Releases the held answer once the player has ended, so that the server is not left with
        // a pending request.
        never.TrySetResult();

        Assert.Equal($"info: {Prefix}güncelleme denetlenemedi: Request timeout", LaunchSetup.ShellLines(result)[0]);
        // A manifest that did not arrive ends the check at once; asking for its signature would
        // only make start-up longer.
        Assert.DoesNotContain(setup.Server.Requests, r => r.Contains("sicak.sig", StringComparison.Ordinal));
    }
}
