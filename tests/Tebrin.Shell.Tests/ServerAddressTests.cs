using System.Text;
using Tebrin.Platform;

namespace Tebrin.Shell.Tests;

/// <summary>The persistent data folder is process-wide, so these run one at a time.</summary>
[CollectionDefinition(nameof(PersistentDataFolder), DisableParallelization = true)]
public sealed class PersistentDataFolder;

[Collection(nameof(PersistentDataFolder))]
public sealed class ServerAddressTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tebrin-adres-").FullName;

    public ServerAddressTests() => App.Configure(persistentDataPath: data, simulateIPhone: false);

    public void Dispose() => Directory.Delete(data, recursive: true);

    private string ServerJson => Path.Combine(data, "server.json");

    [Fact]
    public void Without_override_file_the_built_in_default_is_used()
    {
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, TbKabuk.Adres());
        Assert.StartsWith("https://", TbKabuk.VARSAYILAN_ADRES, StringComparison.Ordinal);
        Assert.False(TbKabuk.VARSAYILAN_ADRES.EndsWith('/'));
    }

    [Theory]
    [InlineData("{\"updateUrl\": \"http://127.0.0.1:5000///\"}", "http://127.0.0.1:5000")]
    [InlineData("{\"url\": \"http://a\", \"updateUrl\": \"http://b\"}", "http://b")]
    [InlineData("{\"updateUrl\": \"\", \"url\": \"http://a\"}", "http://a")]
    [InlineData("{\"url\": \"\", \"url\": \"http://second\"}", "http://second")]
    [InlineData("{\"updateUrl\": \"///\"}", "")]
    [InlineData("{\"updateUrl\"\r\n  :\t\n \"http://a b/\"}", "http://a b")]
    [InlineData("{\"updateUrl\": \"http://a\\\"b\"}", "http://a\\")]
    [InlineData("not json at all {{ \"x\": {\"deep\": {\"url\": \"http://nested\"}}", "http://nested")]
    [InlineData("{\"updateUrl\": \"example.org\"}", "example.org")]
    [InlineData("{\"updateUrl\": \"http://multi\nline\"}", "http://multi\nline")]
    public void Override_value_is_taken_from_the_first_key_that_matches(string text, string expected)
    {
        File.WriteAllText(ServerJson, text);
        Assert.Equal(expected, TbKabuk.Adres());
    }

    [Theory]
    [InlineData("{\"UpdateUrl\": \"http://a\", \"URL\": \"http://b\"}")]
    [InlineData("{\"updateUrl\": 5000, \"url\": true}")]
    [InlineData("{\"url\": null}")]
    [InlineData("")]
    public void Override_without_a_usable_key_gives_the_default(string text)
    {
        File.WriteAllText(ServerJson, text);
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, TbKabuk.Adres());
    }

    public static TheoryData<string> Encodings => new() { "utf-8", "utf-16", "utf-16BE", "utf-32" };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Override_file_with_a_byte_order_mark_is_decoded_as_the_mark_says(string encoding)
    {
        var enc = Encoding.GetEncoding(encoding);
        File.WriteAllBytes(ServerJson, [.. enc.GetPreamble(), .. enc.GetBytes("{\"updateUrl\": \"http://bom/\"}")]);
        Assert.Equal("http://bom", TbKabuk.Adres());
    }

    [Fact]
    public void Folder_in_place_of_the_override_file_gives_the_default()
    {
        Directory.CreateDirectory(ServerJson);
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, TbKabuk.Adres());
    }

    [Fact]
    public void Override_file_that_cannot_be_read_gives_the_default()
    {
        File.WriteAllText(ServerJson, "{\"url\": \"http://locked\"}");
        // A second open fails while the file is held exclusively.
        using var held = new FileStream(ServerJson, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.Equal(TbKabuk.VARSAYILAN_ADRES, TbKabuk.Adres());
    }

    [Theory]
    [InlineData(false, "android")]
    [InlineData(true, "ios")]
    public void Platform_word_follows_the_device(bool iphone, string word)
    {
        App.Configure(persistentDataPath: data, simulateIPhone: iphone);
        try
        {
            Assert.Equal(word, TbKabuk.Platform);
        }
        finally
        {
            App.Configure(persistentDataPath: data, simulateIPhone: false);
        }
    }

    [Fact]
    public void Request_is_made_unsent_with_its_time_out()
    {
        using var request = TbKabuk.Istek("http://127.0.0.1:9/update/mobil/android/sicak/1/sicak.json", 5);

        Assert.Equal(5, request.TimeoutSeconds);
        Assert.False(request.IsDone);
        Assert.Equal(0UL, request.BytesReceived);
        Assert.Equal(TransferOutcome.Running, request.Outcome);
    }
}
