/*
 * Runs the publisher's verify command on a freshly packed tree, on damaged or re-signed folders
 * and on bad arguments, and checks its exit code and report. The constructor packs a new tree for
 * every case, and the tests that change files do so in the android folder, leaving ios as packed.
 * The expected codes are 0 for a good build, 1 for one with a FAIL line and 2 for a bad argument.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Publish.Tests;

public sealed class VerifyTests : IDisposable
{
    private readonly Publisher publisher = new();

    /// <summary>
    /// Pack's defaults give build 7, a module of 3000 bytes and an archive of 5000. The tables
    /// below repeat some of these numbers, so they must change together.
    /// </summary>
    public VerifyTests() => Assert.Equal(0, publisher.Pack().Code);

    public void Dispose() => publisher.Dispose();

    private string Android(string name) => Path.Combine(publisher.Folder("android"), name);

    [Fact]
    public void Verify_passes_a_fresh_tree_and_each_of_its_platform_folders()
    {
        RunResult tree = Publisher.Run("verify", publisher.Root);
        Assert.Equal(0, tree.Code);
        // Two platform folders with four files each give eight lines.
        Assert.Equal(8, tree.OutLines.Length);
        Assert.All(tree.OutLines, line => Assert.StartsWith("ok   ", line));

        foreach (string platform in (string[])["android", "ios"])
        {
            RunResult folder = Publisher.Run("verify", publisher.Folder(platform), "--key", Signer.DevelopmentPublicKeyFile);
            Assert.Equal(0, folder.Code);
            Assert.Equal(4, folder.OutLines.Length);
        }
    }

    /// <summary>
    /// {actual} and {expected} stand for hashes known only at run time, since the inputs are
    /// random. Appending one byte to the 5000 of ana.bundle gives the 5001 in its row.
    /// </summary>
    public static TheoryData<string, string, string, string> Tampering => new()
    {
        // file tampered, how, file named in the failure, what the failure says
        { "OyunKodu.dll.bytes", "flip", "OyunKodu.dll.bytes", "sha256 {actual}, sicak.json says {expected}" },
        { "ana.bundle", "flip", "ana.bundle", "sha256 {actual}, sicak.json says {expected}" },
        { "ana.bundle", "append", "ana.bundle", "size 5001, sicak.json says 5000" },
        { "ana.bundle", "delete", "ana.bundle", "missing" },
        { "sicak.json", "flip", "sicak.sig", "signature does not verify over the exact bytes of sicak.json" },
        { "sicak.json", "delete", "sicak.json", "missing" },
        { "sicak.sig", "flip", "sicak.sig", "signature does not verify over the exact bytes of sicak.json" },
        { "sicak.sig", "url-safe", "sicak.sig", "cannot be checked: [TBKBUK] imza denetlenemedi: " },
        { "sicak.sig", "delete", "sicak.sig", "missing" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Verify_fails_a_tampered_folder_naming_the_file_and_both_values(string file, string how, string named, string says)
    {
        string path = Android(file);
        // Taken before the change, this is the hash that the manifest holds for a data file.
        string expected = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        byte[] bytes = File.ReadAllBytes(path);
        switch (how)
        {
            // Must stand before the plain "flip". Changing a bit could turn a base64 letter into a
            // character that does not decode, which is a different failure from a signature that
            // does not match.
            case "flip" when file == "sicak.sig":
                bytes[100] = (byte)(bytes[100] == 'A' ? 'B' : 'A');
                File.WriteAllBytes(path, bytes);
                break;
            case "flip":
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case "append":
                File.WriteAllBytes(path, [.. bytes, 0]);
                break;
            case "url-safe":
                // Replaces the first two characters with the two that only the URL-safe alphabet
                // has. Standard base64 decoding refuses them, so the check cannot be carried out,
                // which has its own message.
                File.WriteAllText(path, "-_" + Encoding.ASCII.GetString(bytes, 2, bytes.Length - 2));
                break;
            case "delete":
                File.Delete(path);
                break;
        }
        string actual = File.Exists(path) ? Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) : "";

        RunResult result = Publisher.Run("verify", publisher.Root);

        Assert.Equal(1, result.Code);
        // One damaged file must give exactly one failure over the whole tree. A flipped manifest,
        // for one, must not make the data files fail as well.
        string failure = Assert.Single(result.OutLines, line => line.StartsWith("FAIL", StringComparison.Ordinal));
        // Only the start is compared, because the message for undecodable text goes on after the
        // part in the table.
        Assert.StartsWith($"FAIL {Android(named)}: {says.Replace("{actual}", actual).Replace("{expected}", expected)}", failure);
        Assert.All(result.OutLines.Where(line => line.Contains(publisher.Folder("ios"))), line => Assert.StartsWith("ok   ", line));
    }

    public static TheoryData<string, string, string, string> UnreadableManifests => new()
    {
        // text replaced in a manifest that is then signed again, file named in the failure, what the failure says
        { "\"kabuk\": \"1\"", "\"kabuk\": \"2\"", "sicak.json", "kabuk is \"2\"; the shell accepts \"1\"" },
        { "\"kabuk\": \"1\",", "", "sicak.json", "kabuk is absent" },
        { "\"kabuk\": \"1\"", "\"kabuk\": \"\\u0031\"", "sicak.json", "kabuk is \"\\u0031\"" },
        { "\"kabuk\": \"1\",", "\"kabuk\": \"2\", \"kabuk\": \"1\",", "sicak.json", "kabuk is \"2\"" },
        { "\"no\": 7,", "\"no\": \"7\",", "sicak.json", "the shell reads no manifest from it" },
        { "\"no\": 7,", "", "sicak.json", "the shell reads no manifest from it" },
        { "{ \"h\"", "{ \"x\": 1, \"h\"", "OyunKodu.dll.bytes", "no entry in sicak.json" },
        { "\"ana.bundle\": {", "\"ana.bundlE\": {", "ana.bundle", "no entry in sicak.json" },
    };

    [Theory]
    [MemberData(nameof(UnreadableManifests))]
    public void Verify_fails_a_signed_manifest_the_shell_would_not_accept(string find, string replace, string named, string says)
    {
        string text = File.ReadAllText(Android("sicak.json"));
        // Without this, a pattern that no longer occurs would leave a good manifest, and the
        // failure below would be hard to explain.
        Assert.Contains(find, text);
        Signer.WriteSigned(publisher.Folder("android"), Encoding.UTF8.GetBytes(text.Replace(find, replace)));

        RunResult result = Publisher.Run("verify", publisher.Folder("android"));

        Assert.Equal(1, result.Code);
        // Further FAIL lines are allowed here, since a pattern such as { "h" can change more than
        // one file entry.
        Assert.Contains($"FAIL {Android(named)}: {says}", result.Out);
    }

    [Theory]
    [InlineData(64, "\r\n", true)]
    [InlineData(76, "\n", false)]
    public void Verify_reads_the_signature_text_as_the_shell_does(int lineLength, string lineBreak, bool byteOrderMark)
    {
        // Decoding and encoding again gives one unbroken base64 line, whatever breaks the packed
        // file had.
        string text = Convert.ToBase64String(Convert.FromBase64String(File.ReadAllText(Android("sicak.sig"))));
        string broken = string.Join(lineBreak, text.Chunk(lineLength).Select(c => new string(c)));
        File.WriteAllText(Android("sicak.sig"), "  " + broken + lineBreak, new UTF8Encoding(byteOrderMark));

        Assert.Equal(0, Publisher.Run("verify", publisher.Folder("android")).Code);
    }

    [Fact]
    public void Verify_of_a_folder_without_a_build_reports_manifest_and_signature_missing()
    {
        Directory.CreateDirectory(publisher.At("empty"));

        RunResult result = Publisher.Run("verify", publisher.At("empty"));

        Assert.Equal(1, result.Code);
        // With no manifest there is nothing to hold the data files against, so just these two
        // lines are expected.
        Assert.Equal([$"FAIL {publisher.At("empty/sicak.json")}: missing", $"FAIL {publisher.At("empty/sicak.sig")}: missing"],
            result.OutLines);
    }

    [Theory]
    [InlineData("verify", "/nonexistent/tree")]
    [InlineData("verify", "{root}", "--key", "/nonexistent/public.pem")]
    [InlineData("verify")]
    public void Verify_with_a_bad_argument_says_so_in_one_line_and_exits_2(params string[] args)
    {
        // Attribute arguments must be constants, so the tree's path is put in for {root} here.
        RunResult result = Publisher.Run([.. args.Select(a => a.Replace("{root}", publisher.Root))]);

        Assert.Equal(2, result.Code);
        Assert.Equal("", result.Out);
        Assert.StartsWith("error: ", Assert.Single(result.ErrLines));
    }
}
