using System.IO.Compression;

namespace Tebrin.Platform;

/// <summary>
/// An opened asset archive: a zip of scenes and the assets they use. Scenes are the entries
/// "scenes/&lt;Name&gt;.json" of the form {"objects":[{"name":"Oyun","components":["Full.TypeName"]}]};
/// every other file entry is an asset. Opening parses the scenes; assets are read when asked for,
/// from the file (a plain open, which keeps the file open for the process) or from the one copy
/// of the bytes that a verified open has checked.
/// </summary>
public sealed class AssetArchive
{
    private const string ScenePrefix = "scenes/";
    private const string SceneSuffix = ".json";

    private const int SmallestBuffer = 4096;

    private readonly long archiveLength;
    private readonly Dictionary<string, ZipArchiveEntry> assets;
    private readonly List<SceneDescription> scenes;

    // A zip reader is not safe for use by two threads at once.
    private readonly Lock gate = new();

    // The entries hold the zip reader, and it holds the file or the bytes.
    private AssetArchive(long archiveLength, Dictionary<string, ZipArchiveEntry> assets, List<SceneDescription> scenes)
    {
        this.archiveLength = archiveLength;
        this.assets = assets;
        this.scenes = scenes;
    }

    /// <summary>
    /// Opens an archive and makes its scenes loadable by the current engine. Nothing, whatever the
    /// bytes, when the file is missing, is not a zip, holds no scene, or holds a scene description
    /// that does not read as one. Assets are read from the file later, so this is for an archive
    /// that nobody else may change, such as the one that ships with the app.
    /// </summary>
    public static AssetArchive? Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream? file = null;
        try
        {
            if (File.Exists(path))
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            }
        }
        catch (Exception)
        {
            return null;
        }
        return file is null ? null : Register(Parse(file));
    }

    /// <summary>
    /// Opens an archive whose bytes must be exactly <paramref name="length"/> long and have the
    /// SHA-256 digest <paramref name="sha256"/> (lower-case hex). The file is read once, into one
    /// buffer, hashed as it is read, and those same bytes are parsed and kept: a change to the
    /// file after this returns cannot reach the archive. Nothing on any mismatch, as for
    /// <see cref="Open(string)"/>.
    /// </summary>
    public static AssetArchive? Open(string path, long length, string sha256)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(sha256);
        return VerifiedRead.Bytes(path, length, sha256) is { } bytes
            ? Register(Parse(new MemoryStream(bytes, writable: false)))
            : null;
    }

    public IReadOnlyList<string> SceneNames => [.. scenes.Select(scene => scene.Name)];

    /// <summary>A fresh copy of the bytes of an asset inside the archive, or nothing.</summary>
    public byte[]? ReadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!assets.TryGetValue(name, out var entry))
        {
            return null;
        }
        lock (gate)
        {
            try
            {
                return ReadEntry(entry, archiveLength);
            }
            catch (Exception exception)
            {
                Log.Error($"asset '{name}' could not be read: {exception.Message}");
                return null;
            }
        }
    }

    private static AssetArchive? Register(AssetArchive? archive)
    {
        if (archive is not null)
        {
            var table = Engine.Current.SceneTable;
            foreach (var scene in archive.scenes)
            {
                table.Register(scene.Name, scene.Populate);
            }
        }
        return archive;
    }

    /// <summary>Reads the zip's directory and its scenes; takes the stream, and closes it when this gives nothing.</summary>
    private static AssetArchive? Parse(Stream stream)
    {
        ZipArchive? zip = null;
        AssetArchive? archive = null;
        try
        {
            var length = stream.Length;
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var assets = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            var scenes = new List<SceneDescription>();
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }
                if (SceneName(entry.FullName) is not { } sceneName)
                {
                    assets[entry.FullName] = entry;
                }
                else if (SceneDescription.Parse(sceneName, ReadEntry(entry, length)) is { } scene)
                {
                    scenes.Add(scene);
                }
                else
                {
                    scenes.Clear();
                    break;
                }
            }
            archive = scenes.Count > 0 ? new AssetArchive(length, assets, scenes) : null;
            return archive;
        }
        catch (Exception)
        {
            // Whatever the bytes, a bad archive is no archive: the zip and JSON readers throw
            // many kinds of exception for input they cannot make sense of.
            return null;
        }
        finally
        {
            if (archive is null)
            {
                zip?.Dispose();
                stream.Dispose();
            }
        }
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

    /// <summary>
    /// An entry's bytes; fails when they are not as long as its header says. A header may declare
    /// any size: the buffer starts no larger than the data that is there in the archive and grows
    /// only as the entry really yields bytes.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long archiveLength)
    {
        var declared = entry.Length;
        if (declared < 0 || declared > Array.MaxLength)
        {
            throw new InvalidDataException($"the entry declares {declared} bytes, more than can be read");
        }
        var present = Math.Min(entry.CompressedLength, archiveLength);
        var content = new byte[Math.Min(declared, Math.Max(present, SmallestBuffer))];
        using var stream = entry.Open();
        var filled = 0;
        while (filled < declared)
        {
            if (filled == content.Length)
            {
                Array.Resize(ref content, (int)Math.Min(declared, 2L * content.Length));
            }
            var read = stream.Read(content, filled, content.Length - filled);
            if (read == 0)
            {
                throw new InvalidDataException($"the entry ends after {filled} of the {declared} bytes it declares");
            }
            filled += read;
        }
        Span<byte> beyond = stackalloc byte[1];
        if (stream.Read(beyond) != 0)
        {
            throw new InvalidDataException($"the entry holds more than the {declared} bytes it declares");
        }
        return content;
    }
}
