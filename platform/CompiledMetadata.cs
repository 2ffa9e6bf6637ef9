namespace Tebrin.Platform;

/// <summary>Answer of a metadata registration.</summary>
public enum MetadataResult
{
    Registered = 0,
    NotAnImage = 1,
    NotImplemented = 2,
    NoCompiledAssembly = 3,
    NotCompiledIntoApp = 4,
    AlreadyRegistered = 5,
    BadMode = 6,
    BadSymbolFile = 7,
    UnknownImageFormat = 8,
    UnsupportedFormatVersion = 9,
    FormatVariantMismatch = 10,
}

/// <summary>
/// Supplementary metadata for the app's ahead-of-time compiled assemblies: a blob is the image of
/// one assembly, registered for the compiled assembly of the same name.
/// </summary>
public static class CompiledMetadata
{
    /// <summary>Mode that accepts a blob whose metadata is a superset of the compiled assembly's.</summary>
    public const int SupersetMode = 1;

    /// <summary>Mode that requires the blob to match the compiled assembly.</summary>
    public const int ConsistentMode = 0;

    public static MetadataResult Register(byte[] image, int mode) => throw new NotImplementedException();
}
