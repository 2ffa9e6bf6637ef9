namespace Tebrin.Testing;

/// <summary>A real folder under the system's temp folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="label">Part of the folder's name, to tell whose folder is left over after a crash.</param>
    public TempFolder(string label = "test") =>
        Path = Directory.CreateTempSubdirectory("tebrin-" + label + "-").FullName;

    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> inside the folder; nothing is created.</summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file at a path relative to the folder, creating its folders, and answers its full path.</summary>
    public string Write(string relative, byte[] content)
    {
        var file = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, content);
        return file;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
