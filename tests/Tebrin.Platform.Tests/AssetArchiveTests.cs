/*
 * Checks that AssetArchive.Open returns null, without logging, for files that hold no usable
 * archive, and that the scenes of a good one can be loaded by name. Zip builds the archives in
 * memory; each test puts its content into the temporary folder and opens it by path. The loading
 * test then advances the engine with Step and compares the returned events, the scene's objects
 * and the logged errors.
 */
using System.IO.Compression;
using System.Text;

namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class AssetArchiveTests : EngineTest
{
    private const string ArenaScene =
        """{"objects":[{"name":"Oyun","components":["Tebrin.Platform.Tests.Probe","No.Such.Component"]},{"name":"Empty"}]}""";

    private readonly TempFolder folder = new();

    public static TheoryData<string, byte[]?> NotArchives => new()
    {
        { "a missing file", null },
        { "a file that is not a zip", Encoding.UTF8.GetBytes("PK but not really a zip") },
        { "a zip without scenes", Zip(("textures/a.bin", "a")) },
        { "a zip with a scene that is not json", Zip(("scenes/Tebrin.json", "{objects")) },
        { "a zip with a scene of another form", Zip(("scenes/Tebrin.json", """{"objects":[{"components":[]}]}""")) },
        { "a zip with a scene whose components are not names", Zip(("scenes/Tebrin.json", """{"objects":[{"name":"x","components":[1]}]}""")) },
    };

    [Theory]
    [MemberData(nameof(NotArchives))]
    public void Opening_something_that_is_not_an_archive_gives_nothing(string what, byte[]? content)
    {
        var path = Path.Combine(folder.Path, "ana.bundle");
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }

        Assert.True(AssetArchive.Open(path) is null, what);
        Assert.Empty(Logged);
    }

    [Fact]
    public void An_opened_archive_makes_its_scenes_loadable_with_components_from_loaded_code()
    {
        // The entry named just "scenes/" carries no scene name and must not show up in SceneNames.
        var path = folder.Write("ana.bundle", Zip(("scenes/Arena.json", ArenaScene), ("scenes/", ""), ("textures/a.bin", "pixels")));

        var archive = AssetArchive.Open(path);
        // The file goes before any scene or asset is asked for, so the later calls cannot open the
        // path again.
        File.Delete(path);

        Assert.NotNull(archive);
        Assert.Equal(["Arena"], archive.SceneNames);
        Assert.Equal("pixels"u8.ToArray(), archive.ReadAsset("textures/a.bin"));
        Assert.Null(archive.ReadAsset("textures/b.bin"));

        var load = Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        // One step finishes the load. The unknown component costs only an error: Oyun still gets
        // its Probe, and Empty is created although it lists no components.
        Assert.Equal(["start Oyun", "gui Oyun"], Step());
        Assert.True(load.IsDone);
        Assert.Equal(["Oyun", "Empty"], SceneObject.All.Select(o => o.Name));
        Assert.IsType<Probe>(Assert.Single(SceneObject.Find("Oyun")!.Components));
        Assert.Equal(["scene 'Arena': component type 'No.Such.Component' is not in a loaded code module"], Errors);
    }

    [Fact]
    public void A_scene_description_may_start_with_a_byte_order_mark()
    {
        var path = folder.Write("ana.bundle", Zip(("scenes/Tebrin.json", "\uFEFF" + ArenaScene)));

        Assert.Equal(["Tebrin"], AssetArchive.Open(path)?.SceneNames);
    }

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    private static byte[] Zip(params (string Name, string Content)[] entries)
    {
        using var buffer = new MemoryStream();
        // The zip has to be disposed before ToArray, because disposing writes its central
        // directory; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        return buffer.ToArray();
    }
}
