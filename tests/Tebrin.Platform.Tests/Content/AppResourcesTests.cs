/*
 * Checks how AppResources finds files below the Resources folder of the content path, decodes
 * their text, lists a folder and unloads. App's settings are shared by the whole process, so the
 * constructor points the content path at a temporary folder and Dispose puts the old one back.
 * Tests write their files through Resource, or directly through content when the exact bytes
 * matter.
 */
using System.Text;

namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class AppResourcesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before
    /// Configure changes it.
    /// </summary>
    private readonly string originalContent = App.ContentPath;
    private readonly TempFolder content = new();

    public AppResourcesTests() => App.Configure(contentPath: content.Path);

    [Theory]
    [InlineData("tbsicak/no", "tbsicak/no.txt", "no")]
    [InlineData("tbsicak/OyunKodu.dll", "tbsicak/OyunKodu.dll.bytes", "OyunKodu.dll")]
    [InlineData("top", "top.json", "top")]
    [InlineData("plain", "plain", "plain")]
    public void A_resource_is_addressed_by_its_path_without_the_last_extension(string path, string file, string name)
    {
        Resource(file, "42");

        var resource = AppResources.Load(path);

        Assert.NotNull(resource);
        Assert.Equal(name, resource.Name);
        Assert.Equal("42", resource.Text);
        Assert.Equal("42"u8.ToArray(), resource.Bytes);
    }

    /// <summary>
    /// In order: the inner extension is missing, the last extension is given, the case differs, the
    /// folder does not exist.
    /// </summary>
    [Theory]
    [InlineData("tbsicak/OyunKodu")]
    [InlineData("tbsicak/no.txt")]
    [InlineData("tbsicak/NO")]
    [InlineData("missing/no")]
    public void A_path_that_names_no_resource_gives_nothing(string path)
    {
        Resource("tbsicak/no.txt", "42");
        Resource("tbsicak/OyunKodu.dll.bytes", "MZ");

        Assert.Null(AppResources.Load(path));
    }

    [Fact]
    public void Of_two_files_with_one_resource_path_the_ordinal_first_wins()
    {
        Resource("tb/a.txt", "text");
        Resource("tb/a.bytes", "bytes");

        // The file written second wins, because ".bytes" sorts before ".txt".
        Assert.Equal("bytes", AppResources.Load("tb/a")!.Text);
    }

    [Fact]
    public void Text_is_utf8_and_a_byte_order_mark_is_honoured()
    {
        content.Write("Resources/bom.txt", [.. Encoding.UTF8.Preamble, .. "ğışİ"u8]);
        // The UTF-16 mark must switch the decoding; without a mark, as in plain.txt, the bytes are
        // read as UTF-8.
        content.Write("Resources/wide.txt", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("Ğş")]);
        content.Write("Resources/plain.txt", "çÖÜ"u8.ToArray());

        Assert.Equal("ğışİ", AppResources.Load("bom")!.Text);
        Assert.Equal("Ğş", AppResources.Load("wide")!.Text);
        Assert.Equal("çÖÜ", AppResources.Load("plain")!.Text);
    }

    [Fact]
    public void A_folder_loads_the_files_directly_in_it_in_ordinal_order()
    {
        foreach (var file in new[] { "b.dll.bytes", "B.dll.bytes", "a.dll.bytes", "_x.dll.bytes", "inner/c.dll.bytes" })
        {
            Resource("tbaot/" + file, file);
        }

        var loaded = AppResources.LoadFolder("tbaot");

        // Ordinal order follows the character codes: B is 0x42, _ is 0x5F, a is 0x61 and b is
        // 0x62. The file in inner is left out. The two names that differ only in case need a
        // case-sensitive file system.
        Assert.Equal(["B.dll", "_x.dll", "a.dll", "b.dll"], loaded.Select(r => r.Name));
        Assert.Equal("a.dll.bytes", loaded[2].Text);
        Assert.Empty(AppResources.LoadFolder("missing"));
    }

    [Fact]
    public void An_unloaded_resource_no_longer_gives_its_content()
    {
        Resource("tbsicak/no.txt", "42");
        var resource = AppResources.Load("tbsicak/no")!;

        AppResources.Unload(resource);
        // A second unload of the same resource must do no harm.
        AppResources.Unload(resource);

        Assert.False(resource.IsLoaded);
        Assert.Equal("no", resource.Name);
        Assert.Throws<ObjectDisposedException>(() => resource.Bytes);
        Assert.Throws<ObjectDisposedException>(() => resource.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Configuring_other_settings_keeps_the_simulated_device(bool iphone)
    {
        var wasIPhone = App.IsIPhone;
        App.Configure(simulateIPhone: iphone);
        try
        {
            // Leaves simulateIPhone out on purpose: an omitted setting must keep its value and not
            // fall back to a default.
            App.Configure(contentPath: content.Path);

            Assert.Equal(iphone, App.IsIPhone);
        }
        finally
        {
            App.Configure(simulateIPhone: wasIPhone);
        }
    }

    public void Dispose()
    {
        App.Configure(contentPath: originalContent);
        content.Dispose();
    }

    private void Resource(string relative, string text) => content.Write("Resources/" + relative, Encoding.UTF8.GetBytes(text));
}
