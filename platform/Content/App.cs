namespace Tebrin.Platform;

/// <summary>Folders and device facts of the running app.</summary>
public static class App
{
    /// <summary>The app content folder: "Resources" and "Data" inside it. Beside the executable unless configured.</summary>
    public static string ContentPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Read-only data that ships with the app, opened by path.</summary>
    public static string ReadOnlyDataPath => Path.Combine(ContentPath, "Data");

    /// <summary>The persistent data folder. Not created here: whoever writes to it creates it first.</summary>
    public static string PersistentDataPath { get; private set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tebrin");

    /// <summary>True on an iPhone (simulated on a desktop by configuration).</summary>
    public static bool IsIPhone { get; private set; }

    /// <summary>Sets the settings given; each one left out (null) keeps its current value.</summary>
    public static void Configure(string? contentPath = null, string? persistentDataPath = null, bool? simulateIPhone = null)
    {
        if (contentPath is not null)
        {
            ContentPath = Path.GetFullPath(contentPath);
        }
        if (persistentDataPath is not null)
        {
            PersistentDataPath = Path.GetFullPath(persistentDataPath);
        }
        if (simulateIPhone is { } iphone)
        {
            IsIPhone = iphone;
        }
    }
}
