using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Tebrin.Shell.Launch.Tests;

/// <summary>Assembly images made on the spot, of exact sizes that a compiler would never produce.</summary>
public static class ScenarioImages
{
    /// <summary>The smallest image this builder makes: headers and one section of 512 bytes each.</summary>
    public const int SmallestModule = 1024;

    /// <summary>A loadable assembly without types, padded with zero bytes to <paramref name="size"/>.</summary>
    public static byte[] Module(string assemblyName, int size)
    {
        var image = Build(assemblyName, referenceOnly: false);
        if (image.Length > size)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"the image needs {image.Length} bytes");
        }
        Array.Resize(ref image, size);
        return image;
    }

    /// <summary>A reference assembly: a well-formed image that the runtime refuses to load for execution.</summary>
    public static byte[] ReferenceOnly(string assemblyName) => Build(assemblyName, referenceOnly: true);

    private static byte[] Build(string assemblyName, bool referenceOnly)
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(assemblyName + ".dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        var assembly = metadata.AddAssembly(metadata.GetOrAddString(assemblyName), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.Sha1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        if (referenceOnly)
        {
            var runtime = metadata.AddAssemblyReference(metadata.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default,
                metadata.GetOrAddBlob(new byte[] { 0xb0, 0x3f, 0x5f, 0x7f, 0x11, 0xd5, 0x0a, 0x3a }), default, default);
            var attribute = metadata.AddTypeReference(runtime,
                metadata.GetOrAddString("System.Runtime.CompilerServices"), metadata.GetOrAddString("ReferenceAssemblyAttribute"));
            var signature = new BlobBuilder();
            new BlobEncoder(signature).MethodSignature(isInstanceMethod: true).Parameters(0, r => r.Void(), _ => { });
            var constructor = metadata.AddMemberReference(attribute, metadata.GetOrAddString(".ctor"), metadata.GetOrAddBlob(signature));
            metadata.AddCustomAttribute(assembly, constructor, metadata.GetOrAddBlob(new byte[] { 1, 0, 0, 0 }));
        }
        // A 64-bit machine needs no start-up stub or relocations, which keeps the image at two 512-byte blocks.
        var machine = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? Machine.Arm64 : Machine.Amd64;
        var header = new PEHeaderBuilder(machine: machine, imageCharacteristics: Characteristics.Dll | Characteristics.ExecutableImage);
        var image = new BlobBuilder();
        new ManagedPEBuilder(header, new MetadataRootBuilder(metadata), new BlobBuilder()).Serialize(image);
        return image.ToArray();
    }

    /// <summary>The runtime's own message for bytes that do not load, as the shell should report it.</summary>
    public static string LoadFailure(byte[] bytes)
    {
        try
        {
            Assembly.Load(bytes);
        }
        catch (BadImageFormatException e)
        {
            return e.Message;
        }
        throw new InvalidOperationException("these bytes load");
    }
}
