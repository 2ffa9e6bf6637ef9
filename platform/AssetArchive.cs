using System.IO.Compression;
using System.Text.Json;

namespace Tebrin.Platform;

/// <summary>
/// An opened asset archive: a zip of scenes and the assets they use. Scenes are the entries
/// "scenes/&lt;Name&gt;.json" of the form {"objects":[{"name":"Oyun","components":["Full.TypeName"]}]};
/// every other file entry is an asset. The archive is read whole when opened and stays in memory
/// for the process; its file is not held open.
/// </summary>
public sealed class AssetArchive
{
    private const string ScenePrefix = "scenes/";
    private const string SceneSuffix = ".json";

    private readonly Dictionary<string, byte[]> assets;
    private readonly List<SceneDescription> scenes;

    private AssetArchive(Dictionary<string, byte[]> assets, List<SceneDescription> scenes)
    {
        this.assets = assets;
        this.scenes = scenes;
    }

    /// <summary>
    /// Opens an archive and makes its scenes loadable by the current engine. Nothing when the file
    /// is missing, is not a zip, holds no scene, or holds a scene description of another form.
    /// </summary>
    public static AssetArchive? Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        AssetArchive? archive;
        try
        {
            archive = File.Exists(path) ? Read(path) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or JsonException)
        {
            return null;
        }
        if (archive is null)
        {
            return null;
        }
        var table = Engine.Current.SceneTable;
        foreach (var scene in archive.scenes)
        {
            table.Register(scene.Name, scene.Populate);
        }
        return archive;
    }

    public IReadOnlyList<string> SceneNames => [.. scenes.Select(scene => scene.Name)];

    /// <summary>The bytes of an asset inside the archive, or nothing.</summary>
    public byte[]? ReadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return assets.TryGetValue(name, out var content) ? (byte[])content.Clone() : null;
    }

    private static AssetArchive? Read(string path)
    {
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var scenes = new List<SceneDescription>();
        using var zip = ZipFile.OpenRead(path);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/'))
            {
                continue;
            }
            var content = ReadEntry(entry);
            if (SceneName(entry.FullName) is not { } sceneName)
            {
                assets[entry.FullName] = content;
            }
            else if (SceneDescription.Parse(sceneName, content) is { } scene)
            {
                scenes.Add(scene);
            }
            else
            {
                return null;
            }
        }
        return scenes.Count == 0 ? null : new AssetArchive(assets, scenes);
    }

    private static string? SceneName(string entryName)
    {
        if (!entryName.StartsWith(ScenePrefix, StringComparison.Ordinal) || !entryName.EndsWith(SceneSuffix, StringComparison.Ordinal))
        {
            return null;
        }
        var name = entryName[ScenePrefix.Length..^SceneSuffix.Length];
        return name.Length == 0 || name.Contains('/') ? null : name;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var content = new MemoryStream();
        stream.CopyTo(content);
        return content.ToArray();
    }
}
