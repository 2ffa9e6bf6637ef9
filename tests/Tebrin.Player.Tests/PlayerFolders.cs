namespace Tebrin.Player.Tests;

/// <summary>A fresh temp folder per launch, with an app content folder and a persistent data folder in it.</summary>
public sealed class PlayerFolders : IDisposable
{
    private readonly TempFolder folder = new("launch");

    public PlayerFolders()
    {
        Content = Directory.CreateDirectory(folder.File("content")).FullName;
        Data = folder.File("data");
    }

    public string Root => folder.Path;

    /// <summary>App content folder; created empty.</summary>
    public string Content { get; }

    /// <summary>Persistent data folder; not created, the player makes it.</summary>
    public string Data { get; }

    /// <summary>The options that point the player at these folders.</summary>
    public IReadOnlyList<string> Options => ["--content", Content, "--data", Data];

    public void Dispose() => folder.Dispose();
}
