/*
 * Tests the server from outside, as a child process that answers HTTP requests or refuses bad
 * arguments, and calls its pacing function directly. ServedTree writes random build files and
 * symbolic links to a temp folder, starts one server on them and is shared by the cases of
 * ServerTests. Tests that replace files must therefore keep to the Republished folder, because
 * others rely on the contents and sizes in Build. ServerUserErrorTests uses no shared tree and
 * runs a new server to its end for each case.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Tebrin.Server.Tests;

/// <summary>
/// A publisher's tree with links that lead in and out of it, served by the real server through a
/// link to the tree, so the root too is taken by its real path.
/// </summary>
public sealed class ServedTree : IAsyncLifetime
{
    internal const string Build = "/update/mobil/android/sicak/1/";
    // Its files are replaced by the one test that publishes again.
    internal const string Republished = "/update/mobil/ios/sicak/1/";

    private readonly TempFolder folder = new("server");
    /// <summary>
    /// Null until InitializeAsync has started the server, so DisposeAsync has to allow for that.
    /// </summary>
    private ServerProcess? server;

    internal string Dir => folder.Path;

    internal string Tree => Path.Combine(Dir, "tree");

    /// <summary>
    /// Without a proxy, the requests go straight to the loopback address whatever the machine's
    /// proxy settings are.
    /// </summary>
    internal HttpClient Client { get; } = new(new SocketsHttpHandler { UseProxy = false });

    /// <summary>
    /// Path.Combine drops its first part when the second is rooted, so the leading slash must go:
    /// "/passwd" becomes passwd inside the tree.
    /// </summary>
    internal string OnDisk(string requestPath) => Path.Combine(Tree, requestPath.TrimStart('/'));

    public async Task InitializeAsync()
    {
        foreach (var folder in (string[])[Build, Republished])
        {
            Directory.CreateDirectory(OnDisk(folder));
            // The revalidation test counts on the 5000 bytes of ana.bundle.
            foreach (var (name, size) in (ReadOnlySpan<(string, int)>)[("sicak.json", 300), ("sicak.sig", 513), ("OyunKodu.dll.bytes", 3000), ("ana.bundle", 5000)])
            {
                File.WriteAllBytes(OnDisk(folder + name), RandomNumberGenerator.GetBytes(size));
            }
        }
        Directory.CreateDirectory(Path.Combine(Dir, "outside"));
        File.WriteAllText(Path.Combine(Dir, "outside", "secret.txt"), "not served");
        File.CreateSymbolicLink(OnDisk("/passwd"), "/etc/passwd");
        // The target is relative, so this leads to the passwd link beside it and from there out of
        // the tree. Resolving one link only would miss that.
        File.CreateSymbolicLink(OnDisk("/chain"), "passwd");
        // A relative target counts from the link's own folder. Five steps up from
        // update/mobil/android/sicak/1 reach the tree and the sixth reaches the folder that holds
        // it, where outside stands.
        File.CreateSymbolicLink(OnDisk(Build + "up"), "../../../../../../outside/secret.txt");
        Directory.CreateSymbolicLink(OnDisk("/away"), Path.Combine(Dir, "outside"));
        File.CreateSymbolicLink(OnDisk("/inside"), Build.TrimStart('/') + "sicak.json");
        // A link to itself has no real path, and the server must answer 404 instead of failing or
        // hanging.
        File.CreateSymbolicLink(OnDisk("/loop"), "loop");
        Directory.CreateSymbolicLink(Path.Combine(Dir, "tree-link"), Tree);

        (server, Address) = await ServerProcess.StartAsync("--root", Path.Combine(Dir, "tree-link"), "--rate", "1000000");
    }

    internal Uri Address { get; private set; } = null!;

    public Task DisposeAsync()
    {
        // The server is ended before the folder it serves is removed.
        server?.Dispose();
        Client.Dispose();
        folder.Dispose();
        return Task.CompletedTask;
    }
}

public sealed class ServerTests(ServedTree tree) : IClassFixture<ServedTree>
{
    private Task<HttpResponseMessage> Send(string method, string path, Action<HttpRequestHeaders>? headers = null)
    {
        // The path starts with a slash, so it replaces the path of the base address and keeps its
        // host and port.
        var request = new HttpRequestMessage(new HttpMethod(method), new Uri(tree.Address, path));
        headers?.Invoke(request.Headers);
        return tree.Client.SendAsync(request);
    }

    /// <summary>
    /// In the "%252e" row, decoding once gives the plain text "%2e%2e", which names no file.
    /// Decoding twice would give ".." and lead out of the tree. A folder, and a method other than
    /// GET, get the same 404 as a missing file.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Requests => new()
    {
        { "GET", ServedTree.Build + "sicak.json", HttpStatusCode.OK },
        { "GET", ServedTree.Build + "sicak.sig", HttpStatusCode.OK },
        { "GET", ServedTree.Build + "OyunKodu.dll.bytes", HttpStatusCode.OK },
        { "GET", ServedTree.Build + "ana.bundle", HttpStatusCode.OK },
        // A link that stays inside the root.
        { "GET", "/inside", HttpStatusCode.OK },
        // Links that lead out: to a file, through another link, relatively from below, through a folder.
        { "GET", "/passwd", HttpStatusCode.NotFound },
        { "GET", "/chain", HttpStatusCode.NotFound },
        { "GET", ServedTree.Build + "up", HttpStatusCode.NotFound },
        { "GET", "/away/secret.txt", HttpStatusCode.NotFound },
        { "GET", "/loop", HttpStatusCode.NotFound },
        { "GET", "/%252e%252e/outside/secret.txt", HttpStatusCode.NotFound },
        { "GET", "/update", HttpStatusCode.NotFound },
        { "GET", ServedTree.Build + "missing", HttpStatusCode.NotFound },
        { "HEAD", ServedTree.Build + "sicak.json", HttpStatusCode.NotFound },
        { "POST", ServedTree.Build + "sicak.json", HttpStatusCode.NotFound },
        { "PUT", ServedTree.Build + "sicak.json", HttpStatusCode.NotFound },
        { "DELETE", ServedTree.Build + "sicak.json", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Server_answers_only_GET_of_files_whose_real_path_is_under_the_root(string method, string path, HttpStatusCode status)
    {
        using var response = await Send(method, path);

        Assert.Equal(status, response.StatusCode);
        // Holds for the 404 answers too, so a cache does not go on using a refusal without asking
        // again.
        Assert.True(response.Headers.CacheControl?.NoCache, "every answer is revalidated");
        if (status == HttpStatusCode.OK)
        {
            // Reading "/inside" from disk follows the link as well, so both sides give the bytes
            // of sicak.json.
            Assert.Equal(File.ReadAllBytes(tree.OnDisk(path)), await response.Content.ReadAsByteArrayAsync());
            Assert.NotNull(response.Headers.ETag);
            Assert.NotNull(response.Content.Headers.LastModified);
        }
        else
        {
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// A weak form of the tag and "*" must match as the exact tag does. The 1970 date is older than
    /// the file, so the file counts as changed and is sent whole.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Revalidations => new()
    {
        // header, its value ({tag} and {date} are the file's own), the answer
        { "If-None-Match", "{tag}", HttpStatusCode.NotModified },
        { "If-None-Match", "W/{tag}", HttpStatusCode.NotModified },
        { "If-None-Match", "*", HttpStatusCode.NotModified },
        { "If-None-Match", "\"other\"", HttpStatusCode.OK },
        { "If-Modified-Since", "{date}", HttpStatusCode.NotModified },
        { "If-Modified-Since", "Thu, 01 Jan 1970 00:00:00 GMT", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Revalidations))]
    public async Task A_cache_revalidates_a_file_it_holds_cheaply(string header, string value, HttpStatusCode status)
    {
        const string path = ServedTree.Build + "ana.bundle";
        using var first = await Send("GET", path);
        // Tag keeps its quotation marks, so it can be put into a header as it is, and W/ before it
        // makes the weak form.
        string tag = first.Headers.ETag!.Tag;
        string date = first.Content.Headers.GetValues("Last-Modified").Single();

        // Adding the header without validation sends the table's text unchanged.
        using var again = await Send("GET", path, h => h.TryAddWithoutValidation(header, value.Replace("{tag}", tag).Replace("{date}", date)));

        Assert.Equal(status, again.StatusCode);
        // A 304 answer has no body, while a full one has the 5000 bytes that ServedTree wrote.
        Assert.Equal(status == HttpStatusCode.OK ? 5000 : 0, (await again.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal(tag, again.Headers.ETag!.Tag);
        Assert.True(again.Headers.CacheControl?.NoCache);
    }

    [Theory]
    [InlineData("sicak.json")]
    [InlineData("ana.bundle")]
    public async Task A_file_published_again_under_its_name_is_not_confirmed_by_its_old_tag(string name)
    {
        string path = ServedTree.Republished + name;
        using var old = await Send("GET", path);
        // 777 bytes matches neither old size, 300 or 5000, so the new file differs in length as
        // well as in content.
        byte[] published = RandomNumberGenerator.GetBytes(777);
        // As the publisher does: a new file moved over the old name.
        string staged = tree.OnDisk(path) + ".new";
        File.WriteAllBytes(staged, published);
        File.Move(staged, tree.OnDisk(path), overwrite: true);

        // Sends the tag of the replaced file. A 304 here would leave a client with the old
        // content.
        using var fresh = await Send("GET", path, h => h.IfNoneMatch.Add(old.Headers.ETag!));

        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.Equal(published, await fresh.Content.ReadAsByteArrayAsync());
        Assert.NotEqual(old.Headers.ETag!.Tag, fresh.Headers.ETag!.Tag);
    }

    /// <summary>
    /// The manifest and the signature are not paced even with a rate set. For the other two files
    /// the expected chunk is a twentieth of the rate: 20000 gives 1000. For a rate of 10 that would
    /// round down to 0, so the least is 1. A rate of 0 turns pacing off.
    /// </summary>
    [Theory]
    [InlineData("sicak.json", 20000, false, 81920)]
    [InlineData("sicak.sig", 20000, false, 81920)]
    [InlineData("OyunKodu.dll.bytes", 20000, true, 1000)]
    [InlineData("ana.bundle", 20000, true, 1000)]
    [InlineData("ana.bundle", 10, true, 1)]
    [InlineData("ana.bundle", 0, false, 81920)]
    public void Rate_paces_the_builds_files_only(string name, int rate, bool paced, int chunk)
    {
        Assert.Equal((chunk, paced), Program.Pace(tree.OnDisk(ServedTree.Build + name), rate));
    }
}

public sealed class ServerUserErrorTests
{
    /// <summary>
    /// {dir} and {busy} are filled in at run time with the test's folder and a port already taken.
    /// The first item only names the case in a failure message.
    /// </summary>
    public static TheoryData<string, string[]> UserErrors => new()
    {
        { "no root", [] },
        { "root missing", ["--root", "{dir}/missing"] },
        { "root a file", ["--root", "{dir}/file"] },
        { "port too large", ["--root", "{dir}", "--port", "99999"] },
        { "port negative", ["--root", "{dir}", "--port", "-1"] },
        { "port not a number", ["--root", "{dir}", "--port", "http"] },
        { "port in use", ["--root", "{dir}", "--port", "{busy}"] },
        { "rate negative", ["--root", "{dir}", "--rate", "-5"] },
        { "unknown option", ["--root", "{dir}", "--bind", "0.0.0.0"] },
    };

    [Theory]
    [MemberData(nameof(UserErrors))]
    public async Task A_user_error_gives_one_line_and_exit_2(string what, string[] arguments)
    {
        using var dir = new TempFolder("server");
        // Port 0 lets the system choose a free port. The listener holds it until the test ends, so
        // the server started below cannot bind to it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        dir.Write("file", []);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // RunAsync waits for the process to end. If the server accepted the arguments and began to
        // serve, the guard's time limit would end the wait and fail the test.
        var result = await ServerProcess.RunAsync([.. arguments.Select(a => a.Replace("{dir}", dir.Path).Replace("{busy}", port))]);

        // Assert.True takes a message, so a wrong exit code shows the case and what the server
        // wrote.
        Assert.True(result.ExitCode == 2, $"{what}: {result}");
        Assert.Equal("", result.Out);
        Assert.StartsWith("error: ", Assert.Single(result.ErrLines));
    }
}
