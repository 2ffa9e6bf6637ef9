namespace Tebrin.Platform;

/// <summary>An opened asset archive: a zip of scenes and the assets they use. It stays open.</summary>
public sealed class AssetArchive
{
    private AssetArchive()
    {
    }

    /// <summary>Opens an archive; nothing when the file is missing or not an archive.</summary>
    public static AssetArchive? Open(string path) => throw new NotImplementedException();

    public IReadOnlyList<string> SceneNames => throw new NotImplementedException();

    /// <summary>The bytes of an asset inside the archive, or nothing.</summary>
    public byte[]? ReadAsset(string name) => throw new NotImplementedException();
}
