namespace Tebrin.Publish.Tests;

/// <summary>What the publisher packs, the shell accepts; what the publisher's check rejects, the shell rejects too.</summary>
[Collection(nameof(ShellAgreementTests))]
public sealed class ShellAgreementTests : IDisposable
{
    private readonly Publisher publisher = new();

    public void Dispose() => publisher.Dispose();

    /// <summary>The hot directory as a completed download leaves it: the four files of one platform folder.</summary>
    private string HotCopy()
    {
        Assert.Equal(0, publisher.Pack(build: 12, version: "1.3.0").Code);
        var hot = publisher.At("sicak");
        Directory.CreateDirectory(hot);
        foreach (var file in Directory.GetFiles(publisher.Folder("android")))
        {
            File.Copy(file, Path.Combine(hot, Path.GetFileName(file)));
        }
        return hot;
    }

    [Fact]
    public void Packed_build_validates_in_the_shell_with_its_build_number()
    {
        var hot = HotCopy();

        Assert.True(TbKabuk.Dogrula(hot, out var man));
        Assert.Equal((12L, "1.3.0", "1"), (man!.no, man.surum, man.kabuk));
        Assert.Equal(0, Publisher.Run("verify", hot, "--key", Publisher.DevPublicKey).Code);
    }

    [Theory]
    [InlineData("OyunKodu.dll.bytes")]
    [InlineData("ana.bundle")]
    [InlineData("sicak.json")]
    [InlineData("sicak.sig")]
    public void One_changed_byte_fails_both_checks(string file)
    {
        var hot = HotCopy();
        var path = Path.Combine(hot, file);
        var bytes = File.ReadAllBytes(path);
        // Flip a bit inside the signature's base64 text, not its trailing line break.
        bytes[bytes.Length / 2] ^= file == "sicak.sig" ? (byte)0x01 : (byte)0x40;
        File.WriteAllBytes(path, bytes);

        var verify = Publisher.Run("verify", hot, "--key", Publisher.DevPublicKey);

        Assert.False(TbKabuk.Dogrula(hot, out var man));
        Assert.Null(man);
        Assert.Equal(1, verify.Code);
    }
}
