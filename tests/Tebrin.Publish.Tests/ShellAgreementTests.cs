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
    [InlineData("OyunKodu.dll.bytes", "warning: [TBKBUK] inen dosya tutmuyor: OyunKodu.dll.bytes")]
    [InlineData("ana.bundle", "warning: [TBKBUK] inen dosya tutmuyor: ana.bundle")]
    [InlineData("sicak.json", "error: [TBKBUK] inen kodun imzası tutmuyor")]
    [InlineData("sicak.sig", "error: [TBKBUK] inen kodun imzası tutmuyor")]
    public void One_changed_byte_fails_both_checks(string file, string shellLine)
    {
        var hot = HotCopy();
        var path = Path.Combine(hot, file);
        var bytes = File.ReadAllBytes(path);
        var middle = bytes.Length / 2;
        // In the signature, another base64 letter: the text still decodes, to a signature that fails.
        bytes[middle] = file == "sicak.sig" ? (byte)(bytes[middle] == 'A' ? 'B' : 'A') : (byte)(bytes[middle] ^ 0x40);
        File.WriteAllBytes(path, bytes);
        var lines = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        void Capture(Tebrin.Platform.LogLevel level, string message)
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                lines.Add(Tebrin.Platform.Log.LevelWord(level) + ": " + message);
            }
        }

        Tebrin.Platform.Log.Written += Capture;
        bool valid;
        TbKabuk.Man? man;
        try
        {
            valid = TbKabuk.Dogrula(hot, out man);
        }
        finally
        {
            Tebrin.Platform.Log.Written -= Capture;
        }
        var verify = Publisher.Run("verify", hot, "--key", Publisher.DevPublicKey);

        Assert.False(valid);
        Assert.Null(man);
        Assert.Equal([shellLine], lines);
        Assert.Equal(1, verify.Code);
        Assert.Contains(verify.OutLines, l => l.StartsWith("FAIL ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
    }
}
