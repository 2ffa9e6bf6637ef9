using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tebrin.Platform;

/// <summary>Answer of a metadata registration.</summary>
public enum MetadataResult
{
    Registered = 0,
    NotAnImage = 1,
    Unsupported = 2,
    NoCompiledAssembly = 3,
    NotCompiledIntoApp = 4,
    AlreadyRegistered = 5,
    BadMode = 6,
    BadSymbolFile = 7,
    UnrecognisedImage = 8,
    UnreadableVersion = 9,
    VariantMismatch = 10,
}

/// <summary>
/// Supplementary metadata for the app's ahead-of-time compiled assemblies: a blob is the image of
/// one assembly, registered for the compiled assembly of the same name.
/// </summary>
/// <remarks>
/// Registration answers 0, 1, 3, 4, 5, 6, 8 or 9. This loader has no cause for
/// <see cref="MetadataResult.Unsupported"/>, <see cref="MetadataResult.BadSymbolFile"/> or
/// <see cref="MetadataResult.VariantMismatch"/>, and it treats both modes alike.
/// </remarks>
public static class CompiledMetadata
{
    /// <summary>Mode that accepts a blob whose metadata is a superset of the compiled assembly's.</summary>
    public const int SupersetMode = 1;

    /// <summary>Mode that requires the blob to match the compiled assembly.</summary>
    public const int ConsistentMode = 0;

    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Registered = new(StringComparer.OrdinalIgnoreCase);

    // The app's own assemblies are those the host resolves from its file list, loaded yet or not.
    private static readonly Lazy<HashSet<string>> ShippedWithApp = new(() =>
        ((AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string) ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .ToHashSet(StringComparer.OrdinalIgnoreCase));

    public static MetadataResult Register(byte[] image, int mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (ConsistentMode or SupersetMode))
        {
            return MetadataResult.BadMode;
        }

        var read = ReadAssemblyName(image, out var name);
        if (read != MetadataResult.Registered)
        {
            return read;
        }

        var loaded = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            .ToList();
        // An assembly loaded from bytes has no file: it came in at run time, not with the app.
        var compiled = ShippedWithApp.Value.Contains(name) || loaded.Any(a => a.Location.Length > 0);
        if (!compiled)
        {
            return loaded.Count == 0 ? MetadataResult.NoCompiledAssembly : MetadataResult.NotCompiledIntoApp;
        }

        lock (Gate)
        {
            return Registered.Add(name) ? MetadataResult.Registered : MetadataResult.AlreadyRegistered;
        }
    }

    /// <summary>Whether metadata has been registered for the assembly of this simple name.</summary>
    public static bool IsRegistered(string assemblyName)
    {
        lock (Gate)
        {
            return Registered.Contains(assemblyName);
        }
    }

    private static MetadataResult ReadAssemblyName(byte[] image, out string name)
    {
        name = "";
        using var pe = new PEReader(ImmutableArray.Create(image));
        try
        {
            _ = pe.PEHeaders;
        }
        catch (BadImageFormatException)
        {
            return MetadataResult.NotAnImage;
        }
        // A PE without a CLI header is native code; a module without an assembly row names nothing.
        if (!pe.HasMetadata)
        {
            return MetadataResult.UnrecognisedImage;
        }

        try
        {
            var reader = pe.GetMetadataReader();
            if (!reader.MetadataVersion.StartsWith("v4.", StringComparison.Ordinal))
            {
                return MetadataResult.UnreadableVersion;
            }

            if (!reader.IsAssembly)
            {
                return MetadataResult.UnrecognisedImage;
            }

            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            return MetadataResult.Registered;
        }
        catch (BadImageFormatException)
        {
            return MetadataResult.UnrecognisedImage;
        }
    }
}
