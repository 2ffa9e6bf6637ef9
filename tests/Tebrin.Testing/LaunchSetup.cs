using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;

namespace Tebrin.Testing;

/// <summary>
/// One launch's folders: a copy of the player's app content, a persistent data folder that points
/// the shell at a loopback update server, and the tree that server publishes.
/// </summary>
public sealed partial class LaunchSetup : IAsyncDisposable
{
    private const string PlatformFolder = "update/mobil/android/sicak/1";

    private readonly TempFolder folder;

    private LaunchSetup(TempFolder folder, LoopbackServer server)
    {
        this.folder = folder;
        Server = server;
    }

    public string Root => folder.Path;

    public LoopbackServer Server { get; }

    public string Content => Path.Combine(Root, "content");

    public string Data => Path.Combine(Root, "data");

    public string Hot => Path.Combine(Data, "sicak");

    /// <summary>Where the server's files for this platform lie.</summary>
    public string Published => Path.Combine(Server.Root, PlatformFolder);

    /// <summary>The embedded build's code module and archive, as the player ships them.</summary>
    public byte[] EmbeddedModule => File.ReadAllBytes(Path.Combine(Content, "Resources/tbsicak/OyunKodu.dll.bytes"));

    public byte[] EmbeddedArchive => File.ReadAllBytes(Path.Combine(Content, "Data/tb/ana.bundle"));

    public static async Task<LaunchSetup> CreateAsync()
    {
        var folder = new TempFolder("launch");
        CopyFolder(Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerPath)!, "content"), folder.File("content"));
        Directory.CreateDirectory(folder.File("data"));
        Directory.CreateDirectory(folder.File(Path.Combine("server", PlatformFolder)));
        var server = await LoopbackServer.StartAsync(folder.File("server"));
        File.WriteAllText(folder.File("data/server.json"), $"{{\"updateUrl\": \"{server.BaseAddress}/\"}}");
        return new LaunchSetup(folder, server);
    }

    /// <summary>Runs the headless player until the main scene has loaded, or for <paramref name="maxFrames"/>.</summary>
    public Task<PlayerResult> RunAsync(int maxFrames = 900, IReadOnlyDictionary<string, string?>? environment = null) =>
        PlayerProcess.RunAsync(HeadlessOptions(maxFrames), environment);

    /// <summary>The options of <see cref="RunAsync"/>, for a player the test starts itself.</summary>
    public IReadOnlyList<string> HeadlessOptions(int maxFrames = 900) =>
        ["--headless", "--content", Content, "--data", Data, "--quit-after-scene", "Tebrin", "--max-frames", maxFrames.ToString()];

    /// <summary>
    /// Starts the headless player as <see cref="RunAsync"/> does; without <paramref name="maxFrames"/>
    /// it runs on after the main scene until the test stops it.
    /// </summary>
    public PlayerProcess Start(int? maxFrames = 900, IReadOnlyDictionary<string, string?>? environment = null) =>
        PlayerProcess.Start(
            maxFrames is { } frames ? HeadlessOptions(frames) : ["--headless", "--content", Content, "--data", Data],
            environment);

    /// <summary>An asset archive whose main scene holds one object of the given name and no component.</summary>
    public static byte[] Archive(string objectName)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var scene = zip.CreateEntry("scenes/Tebrin.json").Open();
            scene.Write(Encoding.UTF8.GetBytes($$"""{"objects":[{"name":"{{objectName}}"}]}"""));
        }
        return buffer.ToArray();
    }

    /// <summary>Publishes a build on the server: its files, the manifest and its signature.</summary>
    public void Publish(byte[] manifest, byte[] module, byte[] archive)
    {
        WriteBuild(Published, manifest, module, archive);
    }

    /// <summary>Leaves a build in the hot directory as a completed update would.</summary>
    public void Hold(byte[] manifest, byte[] module, byte[] archive)
    {
        Directory.CreateDirectory(Hot);
        WriteBuild(Hot, manifest, module, archive);
    }

    /// <summary>The shell's own lines, level first, with the timing figure masked.</summary>
    public static List<string> ShellLines(PlayerResult result) =>
        result.StdoutLines
            .Where(line => line.Contains(": [TBKBUK] ", StringComparison.Ordinal))
            .Select(line => Timing().Replace(line, "açılış # sn"))
            .ToList();

    [GeneratedRegex(@"açılış \d+[.,]\d\d sn")]
    private static partial Regex Timing();

    private static void WriteBuild(string folder, byte[] manifest, byte[] module, byte[] archive)
    {
        File.WriteAllBytes(Path.Combine(folder, ManifestBuilder.ModuleName), module);
        File.WriteAllBytes(Path.Combine(folder, ManifestBuilder.ArchiveName), archive);
        File.WriteAllBytes(Path.Combine(folder, "sicak.json"), manifest);
        // With a final line break, as the publisher writes it.
        File.WriteAllText(Path.Combine(folder, "sicak.sig"), Signer.Sign(manifest) + "\n");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
