/*
 * Checks where the shell gets its server address and how it sends a request there. TbKabuk.Adres
 * looks for server.json in the persistent data folder and otherwise answers VARSAYILAN_ADRES, so
 * most tests lay something at that path and compare the answer. The constructor gives each test
 * case its own temporary folder and points the process-wide App setting at it; Dispose deletes the
 * folder. The last tests send the request built by TbKabuk.Istek to a loopback server to check its
 * user agent, size limit and time-out.
 */
using System.Text;
using Tebrin.Platform;

namespace Tebrin.Shell.Tests;

/// <summary>The persistent data folder is process-wide, so these run one at a time.</summary>
[CollectionDefinition(nameof(PersistentDataFolder), DisableParallelization = true)]
public sealed class PersistentDataFolder;

[Collection(nameof(PersistentDataFolder))]
public sealed class ServerAddressTests : IDisposable
{
    private readonly TempFolder folder = new("adres");
    private readonly string data;

    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts with an empty folder and with
    /// the iPhone simulation off.
    /// </summary>
    public ServerAddressTests()
    {
        data = folder.Path;
        App.Configure(persistentDataPath: data, simulateIPhone: false);
    }

    /// <summary>
    /// App keeps the deleted path until the next Configure call, so a test that needs the folder
    /// must set its own.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Nothing exists at this path until a test puts it there.
    /// </summary>
    private string ServerJson => Path.Combine(data, "server.json");

    [Fact]
    public void Without_override_file_the_built_in_default_is_used_and_names_an_https_host_alone()
    {
        var adres = TbKabuk.Adres();

        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, adres);
        var uri = new Uri(adres);
        Assert.Equal(Uri.UriSchemeHttps, uri.Scheme);
        // No port, no path, no trailing slash: the update path is appended to it as it is.
        Assert.Equal("https://" + uri.Host, adres);
    }

    /// <summary>
    /// updateUrl is preferred to url wherever the two stand, and an empty value is passed over in
    /// favour of the next match. All trailing slashes are cut, so "///" gives an empty address and
    /// not the default. The text need not be valid JSON nor the value a valid URL, and a value ends
    /// at the next quote even after a backslash.
    /// </summary>
    [Theory]
    [InlineData("{\"updateUrl\": \"http://127.0.0.1:5000///\"}", "http://127.0.0.1:5000")]
    [InlineData("{\"url\": \"http://a\", \"updateUrl\": \"http://b\"}", "http://b")]
    [InlineData("{\"updateUrl\": \"\", \"url\": \"http://a\"}", "http://a")]
    [InlineData("{\"url\": \"\", \"url\": \"http://second\"}", "http://second")]
    [InlineData("{\"updateUrl\": \"///\"}", "")]
    [InlineData("{\"updateUrl\"\r\n  :\t\n \"http://a b/\"}", "http://a b")]
    [InlineData("{\"updateUrl\": \"http://a\\\"b\"}", "http://a\\")]
    [InlineData("not json at all {{ \"x\": {\"deep\": {\"url\": \"http://nested\"}}", "http://nested")]
    [InlineData("{\"updateUrl\": \"example.org\"}", "example.org")]
    [InlineData("{\"updateUrl\": \"http://multi\nline\"}", "http://multi\nline")]
    public void Override_value_is_taken_from_the_first_key_that_matches(string text, string expected)
    {
        File.WriteAllText(ServerJson, text);
        Assert.Equal(expected, TbKabuk.Adres());
    }

    /// <summary>
    /// Keys are matched by exact case and only with a quoted value, so 5000, true and null count as
    /// no override.
    /// </summary>
    [Theory]
    [InlineData("{\"UpdateUrl\": \"http://a\", \"URL\": \"http://b\"}")]
    [InlineData("{\"updateUrl\": 5000, \"url\": true}")]
    [InlineData("{\"url\": null}")]
    [InlineData("")]
    public void Override_without_a_usable_key_gives_the_default(string text)
    {
        File.WriteAllText(ServerJson, text);
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, TbKabuk.Adres());
    }

    /// <summary>
    /// The UTF-32 mark FF FE 00 00 begins with the UTF-16 mark FF FE, so a reader that tests for
    /// the shorter one first would misread the last case.
    /// </summary>
    public static TheoryData<string> Encodings => new() { "utf-8", "utf-16", "utf-16BE", "utf-32" };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Override_file_with_a_byte_order_mark_is_decoded_as_the_mark_says(string encoding)
    {
        var enc = Encoding.GetEncoding(encoding);
        // GetBytes writes no mark, so the preamble is put in front explicitly.
        File.WriteAllBytes(ServerJson, [.. enc.GetPreamble(), .. enc.GetBytes("{\"updateUrl\": \"http://bom/\"}")]);
        Assert.Equal("http://bom", TbKabuk.Adres());
    }

    [Fact]
    public void Folder_in_place_of_the_override_file_gives_the_default()
    {
        Directory.CreateDirectory(ServerJson);
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, TbKabuk.Adres());
    }

    /// <summary>Lays something that is not a plain override file at <paramref name="path"/>.</summary>
    private static void Lay(string kind, string path)
    {
        // The words must match the InlineData of the theory below, or the default branch throws.
        // Helper targets are laid beside the path, inside the test's folder, so they are deleted
        // with it.
        switch (kind)
        {
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "link to a fifo": SpecialFiles.MakeFifo(path + ".fifo"); File.CreateSymbolicLink(path, path + ".fifo"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a folder": Directory.CreateDirectory(path + ".d"); File.CreateSymbolicLink(path, path + ".d"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".missing"); break;
            // Each link names the other, so resolving either one never reaches a file.
            case "link loop": File.CreateSymbolicLink(path, path + ".loop"); File.CreateSymbolicLink(path + ".loop", path); break;
            // The key comes first, so only the size can make this file count as absent.
            case "file past 64 KiB": File.WriteAllText(path, "{\"url\": \"http://big\"}" + new string(' ', 64 * 1024)); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to a fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to a folder")]
    [InlineData("dangling link")]
    [InlineData("link loop")]
    [InlineData("file past 64 KiB")]
    public async Task Override_that_is_not_a_small_regular_file_counts_as_absent(string kind)
    {
        Lay(kind, ServerJson);

        // A reader that opened the FIFO would wait for a writer for ever: the bound only keeps a
        // regression from hanging the run. What it allocates tells a bounded read from one that
        // ran on into /dev/zero until it failed.
        var adres = Task.Run(() =>
        {
            // The counter covers the current thread only, so both readings and the call have to
            // stay in one delegate with no await between them.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var answer = TbKabuk.Adres();
            return (answer, allocated: GC.GetAllocatedBytesForCurrentThread() - before);
        });
        // WhenAny returns whichever task ends first; if that is the delay, Adres is still blocked
        // and the test fails instead of hanging.
        Assert.True(await Task.WhenAny(adres, Task.Delay(TimeSpan.FromMinutes(1))) == adres, "Adres waited on the override");
        var (answer, allocated) = await adres;
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, answer);
        // An override of the permitted 64 KiB takes 128 KiB as UTF-16 text, so 1 MiB leaves ample
        // room for a bounded read.
        Assert.InRange(allocated, 0, 1024 * 1024);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Links_to_a_regular_override_file_are_followed(int hops)
    {
        var target = Path.Combine(data, "real.json");
        File.WriteAllText(target, "{\"url\": \"http://linked/\"}");
        var next = target;
        // Builds the chain from its far end. For 3 hops, hop2 points to real.json, hop1 to hop2
        // and server.json to hop1; for 1 hop the loop does not run and server.json points straight
        // to the file.
        for (var i = hops - 1; i > 0; i--)
        {
            var link = Path.Combine(data, "hop" + i);
            File.CreateSymbolicLink(link, next);
            next = link;
        }
        File.CreateSymbolicLink(ServerJson, next);

        Assert.Equal("http://linked", TbKabuk.Adres());
    }

    [Fact]
    public void Override_of_exactly_64_KiB_is_read()
    {
        // The text is ASCII and WriteAllText adds no mark, so characters equal bytes: 22 plus
        // 65514 spaces make 65536. Together with the "file past 64 KiB" case this fixes the limit
        // as inclusive.
        var text = "{\"url\": \"http://edge\"}";
        File.WriteAllText(ServerJson, text + new string(' ', (64 * 1024) - text.Length));
        Assert.Equal("http://edge", TbKabuk.Adres());
    }

    [Fact]
    public void Override_file_that_cannot_be_read_gives_the_default()
    {
        File.WriteAllText(ServerJson, "{\"url\": \"http://locked\"}");
        // A second open fails while the file is held exclusively.
        using var held = new FileStream(ServerJson, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, TbKabuk.Adres());
    }

    [Theory]
    [InlineData(false, "android")]
    [InlineData(true, "ios")]
    public void Platform_word_follows_the_device(bool iphone, string word)
    {
        App.Configure(persistentDataPath: data, simulateIPhone: iphone);
        try
        {
            Assert.Equal(word, TbKabuk.Platform);
        }
        finally
        {
            // Put back even when the assertion fails, because the setting is process-wide and the
            // status drawing tests in the same collection do not configure it.
            App.Configure(persistentDataPath: data, simulateIPhone: false);
        }
    }

    /// <summary>
    /// Starts with a slash so that it can be appended as it is, both to the server's base address
    /// and to the data folder.
    /// </summary>
    private const string ManifestPath = "/update/mobil/android/sicak/1/sicak.json";

    /// <summary>
    /// Bounds the wait, so a request that never reports its end fails the test instead of blocking
    /// the run.
    /// </summary>
    private static void AwaitEnd(HttpGet request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)), "the request did not end");

    /// <summary>
    /// Exactly 1048576 bytes are taken and one more is refused. Both sizes are sent with and
    /// without a declared length, because without one the excess shows only while the body is being
    /// received.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, true, true)]
    [InlineData(1024 * 1024, false, true)]
    [InlineData((1024 * 1024) + 1, true, false)]
    [InlineData((1024 * 1024) + 1, false, false)]
    public async Task Request_reaches_the_server_with_the_shell_user_agent_alone_and_takes_at_most_one_mebibyte(int size, bool declared, bool taken)
    {
        await using var server = await LoopbackServer.StartAsync(data);
        var body = new byte[size];
        Random.Shared.NextBytes(body);
        server.Override("sicak.json", async (c, _) =>
        {
            if (declared)
            {
                c.Response.ContentLength = size;
            }
            else
            {
                // Headers first, so the body goes out in chunks without a length.
                await c.Response.StartAsync();
            }
            await c.Response.Body.WriteAsync(body);
        });
        using var request = TbKabuk.Istek(server.BaseAddress + ManifestPath, 5);

        // Sending succeeds only once: the request came unsent.
        request.Send();
        AwaitEnd(request);

        // The list must hold this one entry, so a repeated request would fail here too.
        Assert.Equal([ManifestPath + " Tebrin/3"], server.Requests);
        if (taken)
        {
            Assert.Equal(TransferOutcome.Succeeded, request.Outcome);
            Assert.Equal(body, request.Bytes);
        }
        else
        {
            Assert.Equal(TransferOutcome.BodyFailed, request.Outcome);
            Assert.Equal("answer larger than 1048576 bytes", request.Error);
            // A refused answer leaves no partial body behind.
            Assert.Null(request.Bytes);
        }
    }

    [Fact]
    public async Task Request_without_an_answer_ends_at_its_time_out()
    {
        await using var server = await LoopbackServer.StartAsync(data);
        Directory.CreateDirectory(Path.GetDirectoryName(data + ManifestPath)!);
        File.WriteAllText(data + ManifestPath, "{}");
        var never = new TaskCompletionSource();
        // The task stays incomplete while the request runs, so the answer is held back and only
        // the time-out can end the request.
        server.HoldAfter("sicak.json", 0, never.Task);
        using var request = TbKabuk.Istek(server.BaseAddress + ManifestPath, 1);

        request.Send();
        AwaitEnd(request);
        // Releases the held answer before the server is disposed at the end of the method.
        never.TrySetResult();

        Assert.Equal(HttpGet.TimeoutError, request.Error);
    }
}
