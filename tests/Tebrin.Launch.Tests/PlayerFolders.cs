namespace Tebrin.Launch.Tests;

/// <summary>A fresh temp folder per launch, with an app content folder and a persistent data folder in it.</summary>
public sealed class PlayerFolders : IDisposable
{
    public PlayerFolders()
    {
        Root = Directory.CreateTempSubdirectory("tebrin-launch-").FullName;
        Content = Directory.CreateDirectory(Path.Combine(Root, "content")).FullName;
        Data = Path.Combine(Root, "data");
    }

    public string Root { get; }

    /// <summary>App content folder; created empty.</summary>
    public string Content { get; }

    /// <summary>Persistent data folder; not created, the player makes it.</summary>
    public string Data { get; }

    /// <summary>The options that point the player at these folders.</summary>
    public IReadOnlyList<string> Options => ["--content", Content, "--data", Data];

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
