namespace Tebrin.Platform;

/// <summary>Folders and device facts of the running app.</summary>
public static class App
{
    /// <summary>The app content folder: "Resources" and "Data" inside it. Beside the executable unless configured.</summary>
    public static string ContentPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Read-only data that ships with the app, opened by path.</summary>
    public static string ReadOnlyDataPath => Path.Combine(ContentPath, "Data");

    /// <summary>The persistent data folder; created on configuration.</summary>
    public static string PersistentDataPath { get; private set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tebrin");

    /// <summary>True on an iPhone (simulated on a desktop by configuration).</summary>
    public static bool IsIPhone { get; private set; }

    public static void Configure(string? contentPath = null, string? persistentDataPath = null, bool simulateIPhone = false)
    {
        if (contentPath is not null)
        {
            ContentPath = Path.GetFullPath(contentPath);
        }
        if (persistentDataPath is not null)
        {
            PersistentDataPath = Path.GetFullPath(persistentDataPath);
        }
        IsIPhone = simulateIPhone;
    }
}

/// <summary>A text resource shipped with the app.</summary>
public sealed class TextResource
{
    internal TextResource(string name, string path) => throw new NotImplementedException();

    /// <summary>The file name without its last extension.</summary>
    public string Name => throw new NotImplementedException();

    public string Text => throw new NotImplementedException();

    public byte[] Bytes => throw new NotImplementedException();

    public bool IsLoaded => throw new NotImplementedException();
}

/// <summary>Resources under the content folder's "Resources", addressed by path without the last extension.</summary>
public static class AppResources
{
    /// <summary>The resource at that path, or nothing.</summary>
    public static TextResource? Load(string path) => throw new NotImplementedException();

    /// <summary>Every resource directly in that folder, in ordinal order of file names.</summary>
    public static IReadOnlyList<TextResource> LoadFolder(string folder) => throw new NotImplementedException();

    public static void Unload(TextResource resource) => throw new NotImplementedException();
}
