namespace Tebrin.Publish;

/// <summary>Size and SHA-256 digest of one file of a build, as the manifest lists them.</summary>
internal readonly record struct FileEntry(string H, long S);
