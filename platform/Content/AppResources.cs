using System.Text;

namespace Tebrin.Platform;

/// <summary>A text resource shipped with the app, read whole when loaded.</summary>
public sealed class TextResource
{
    private byte[]? bytes;
    private string? text;

    internal TextResource(string name, string path)
    {
        Name = name;
        bytes = File.ReadAllBytes(path);
    }

    /// <summary>The file name without its last extension.</summary>
    public string Name { get; }

    /// <summary>The content decoded as UTF-8; a byte-order mark, when present, decides the encoding.</summary>
    public string Text
    {
        get
        {
            var content = LoadedBytes();
            if (text is null)
            {
                using var reader = new StreamReader(new MemoryStream(content), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                text = reader.ReadToEnd();
            }
            return text;
        }
    }

    /// <summary>The content; the resource's own array, not a copy.</summary>
    public byte[] Bytes => LoadedBytes();

    public bool IsLoaded => bytes is not null;

    internal void Release()
    {
        bytes = null;
        text = null;
    }

    private byte[] LoadedBytes() =>
        bytes ?? throw new ObjectDisposedException($"resource '{Name}'", "the resource was unloaded");
}

/// <summary>Resources under the content folder's "Resources", addressed by path without the last extension.</summary>
public static class AppResources
{
    private static string Root => Path.Combine(App.ContentPath, "Resources");

    /// <summary>
    /// The resource at that path ("tbsicak/no" is "Resources/tbsicak/no.txt"), or nothing. When
    /// several files differ only in their last extension, the ordinal-first file name wins.
    /// </summary>
    public static TextResource? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.LastIndexOf('/');
        var name = path[(slash + 1)..];
        var folder = slash < 0 ? string.Empty : path[..slash];
        var match = FilesIn(folder).FirstOrDefault(file => string.Equals(NameOf(file), name, StringComparison.Ordinal));
        return match is null ? null : new TextResource(name, match);
    }

    /// <summary>Every resource directly in that folder, in ordinal order of file names; none when it is absent.</summary>
    public static IReadOnlyList<TextResource> LoadFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return [.. FilesIn(folder).Select(file => new TextResource(NameOf(file), file))];
    }

    /// <summary>Releases the resource's content; reading it afterwards fails.</summary>
    public static void Unload(TextResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        resource.Release();
    }

    private static string NameOf(string file) => Path.GetFileNameWithoutExtension(file);

    private static IEnumerable<string> FilesIn(string folder)
    {
        var directory = Path.Combine(Root, folder);
        return Directory.Exists(directory)
            ? Directory.GetFiles(directory).OrderBy(Path.GetFileName, StringComparer.Ordinal)
            : [];
    }
}
