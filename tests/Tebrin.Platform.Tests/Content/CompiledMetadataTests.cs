/*
 * Checks the result codes that CompiledMetadata.Register answers for images that are accepted,
 * repeated or refused. Blob turns a case name from the theory into the bytes of one image, which
 * is cut or patched from this test assembly's own file, emitted in memory, or plain text, and the
 * test compares the answer with the expected code. Registration lasts as long as the process, so a
 * refused case must leave the app assembly unregistered, or the first check of the first fact can
 * fail.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Tebrin.Platform.Tests;

// The registry is process-wide: only the first test registers anything, and each case that is
// refused uses an image no other test registers, so the order of tests does not matter.
public sealed class CompiledMetadataTests
{
    private static readonly Assembly AppAssembly = typeof(CompiledMetadataTests).Assembly;

    private static byte[] AppImage() => File.ReadAllBytes(AppAssembly.Location);

    [Fact]
    public void App_assembly_registers_once_and_a_second_blob_is_already_registered()
    {
        var name = AppAssembly.GetName().Name!;
        Assert.False(CompiledMetadata.IsRegistered(name));

        Assert.Equal(MetadataResult.Registered, CompiledMetadata.Register(AppImage(), CompiledMetadata.SupersetMode));
        Assert.True(CompiledMetadata.IsRegistered(name));
        // This call passes a freshly read array and another mode, so a repeat is recognised by
        // neither the array instance nor the mode.
        Assert.Equal(MetadataResult.AlreadyRegistered, CompiledMetadata.Register(AppImage(), CompiledMetadata.ConsistentMode));
    }

    [Fact]
    public void Assembly_that_ships_with_the_app_registers_before_anything_loads_it()
    {
        const string name = "System.Xml.XPath.XDocument";
        // Reading the file below does not load the assembly, so Register meets a name that is not
        // loaded yet. If other code in the test process starts using this library, this
        // precondition fails.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        var image = File.ReadAllBytes(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll"));

        Assert.Equal(MetadataResult.Registered, CompiledMetadata.Register(image, CompiledMetadata.SupersetMode));
    }

    /// <summary>
    /// Mode 1 is valid, so the image alone decides those rows. The app assembly is a good image, so
    /// -1 and 2 must be refused for the mode, whether or not the first fact has registered it
    /// already.
    /// </summary>
    [Theory]
    [InlineData("text", 1, MetadataResult.NotAnImage)]
    [InlineData("empty", 1, MetadataResult.NotAnImage)]
    [InlineData("truncated headers", 1, MetadataResult.NotAnImage)]
    [InlineData("native code", 1, MetadataResult.UnrecognisedImage)]
    [InlineData("broken metadata", 1, MetadataResult.UnrecognisedImage)]
    [InlineData("old metadata version", 1, MetadataResult.UnreadableVersion)]
    [InlineData("never loaded", 1, MetadataResult.NoCompiledAssembly)]
    [InlineData("loaded from bytes", 1, MetadataResult.NotCompiledIntoApp)]
    [InlineData("app assembly", -1, MetadataResult.BadMode)]
    [InlineData("app assembly", 2, MetadataResult.BadMode)]
    public void Blob_that_cannot_be_registered_answers_its_code(string blob, int mode, MetadataResult result)
    {
        Assert.Equal(result, CompiledMetadata.Register(Blob(blob), mode));
    }

    [Fact]
    public void Absent_blob_throws() =>
        Assert.Throws<ArgumentNullException>(() => CompiledMetadata.Register(null!, CompiledMetadata.SupersetMode));

    private static byte[] Blob(string kind) => kind switch
    {
        "text" => Encoding.UTF8.GetBytes("MZ is not enough to make an image"),
        "empty" => [],
        "truncated headers" => AppImage()[..200],
        "native code" => Patched((headers, image) =>
        {
            // Clear the CLI header's data directory entry, as a native DLL has none.
            var directories = headers.PEHeaderStartOffset + (headers.PEHeader!.Magic == PEMagic.PE32 ? 96 : 112);
            // The data directories start 96 bytes into a PE32 optional header and 112 bytes into a
            // PE32+ one. The CLI header is entry 14 at 8 bytes an entry, so for PE32 the cleared
            // bytes start at 96 + 112 = 208.
            Array.Clear(image, directories + 14 * 8, 8);
        }),
        "broken metadata" => Patched((headers, image) => Array.Clear(image, headers.MetadataStartOffset, 4)),
        "old metadata version" => Patched((headers, image) =>
            Encoding.ASCII.GetBytes("v2.0.50727").CopyTo(image, headers.MetadataStartOffset + 16)),
        "never loaded" => EmittedImage("Tebrin.Tests.NeverLoaded"),
        "loaded from bytes" => LoadedFromBytes(EmittedImage("Tebrin.Tests.FromBytesOnly")),
        "app assembly" => AppImage(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    private static byte[] Patched(Action<PEHeaders, byte[]> patch)
    {
        var image = AppImage();
        // ImmutableArray.Create copies the array, so the headers describe the unpatched image
        // whatever the patch writes.
        using var reader = new PEReader(ImmutableArray.Create(image));
        patch(reader.PEHeaders, image);
        return image;
    }

    private static byte[] EmittedImage(string name)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        assembly.DefineDynamicModule(name).DefineType("Marker", TypeAttributes.Public).CreateType();
        using var stream = new MemoryStream();
        // Saving to a stream gives the bytes without loading the assembly, which the "never
        // loaded" case depends on.
        assembly.Save(stream);
        return stream.ToArray();
    }

    private static byte[] LoadedFromBytes(byte[] image)
    {
        // The assembly is now loaded but has no file location, which sets this case apart from
        // "never loaded".
        Assembly.Load(image);
        return image;
    }
}
