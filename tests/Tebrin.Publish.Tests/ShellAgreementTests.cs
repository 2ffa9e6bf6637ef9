/*
 * Packs a build with the publisher and holds two judges of it against each other: TbKabuk.Dogrula,
 * the shell's own check, and the publisher's verify command. A case copies the packed android
 * folder to a hot folder through HotCopy, changes that copy, then runs both checks on it. Where
 * the manifest's content is what matters, the changed text is signed again, so that the signature
 * does not hide the answer. xUnit makes a new instance for every case, so changes to one hot
 * folder do not reach the next.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Publish.Tests;

/// <summary>What the publisher packs, the shell accepts; the publisher's check and the shell's give the same answer.</summary>
[Collection(nameof(ShellAgreementTests))]
public sealed class ShellAgreementTests : IDisposable
{
    private readonly Publisher publisher = new();

    public void Dispose() => publisher.Dispose();

    /// <summary>The hot directory as a completed download leaves it: the four files of one platform folder.</summary>
    private string HotCopy()
    {
        // Build 12 and version 1.3.0 differ from Pack's defaults of 7 and 1.2.0, so finding them
        // in the manifest shows that the options given were used.
        Assert.Equal(0, publisher.Pack(build: 12, version: "1.3.0").Code);
        // The copy stands beside the tree and not inside it, so changing it leaves the packed tree
        // as it was.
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
        Assert.Equal((12L, "1.3.0", "1"), (man.no, man.surum, man.kabuk));
        // Pack signed with the development private key by default, so verify needs the public half
        // of that pair.
        Assert.Equal(0, Publisher.Run("verify", hot, "--key", Signer.DevelopmentPublicKeyFile).Code);
    }

    /// <summary>
    /// A changed data file gives a warning that names it. Changes to the manifest or the signature
    /// end in the same error line, since the signature covers the manifest's bytes and either
    /// change breaks that one check.
    /// </summary>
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
        // For the 5000 bytes of ana.bundle this is index 2500. Flipping one bit there keeps the
        // length, so only the hash can tell.
        var middle = bytes.Length / 2;
        // In the signature, another base64 letter: the text still decodes, to a signature that fails.
        bytes[middle] = file == "sicak.sig" ? (byte)(bytes[middle] == 'A' ? 'B' : 'A') : (byte)(bytes[middle] ^ 0x40);
        File.WriteAllBytes(path, bytes);
        bool valid;
        TbKabuk.Man? man;
        IReadOnlyList<string> lines;
        using (var log = new LogCapture())
        {
            // Only the shell's call runs under the capture, and the lines are read before it ends,
            // so verify's output cannot mix in.
            valid = TbKabuk.Dogrula(hot, out man);
            lines = log.Lines;
        }
        var verify = Publisher.Run("verify", hot, "--key", Signer.DevelopmentPublicKeyFile);

        Assert.False(valid);
        Assert.Null(man);
        Assert.Equal([shellLine], lines);
        Assert.Equal(1, verify.Code);
        // For a changed sicak.json the failure is reported on sicak.sig, but its message mentions
        // sicak.json too, so looking for the name anywhere in the line still finds it.
        Assert.Contains(verify.OutLines, l => l.StartsWith("FAIL ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
    }
    /// <summary>
    /// The names are also the keys of the switch in the test below. For those ending in ": one byte
    /// changed" or ": missing", the part before the colon is the file to change, so it must be an
    /// exact file name.
    /// </summary>
    public static TheoryData<string, bool> Trees => new()
    {
        // how the hot copy is changed, whether both checks accept it
        { "as packed", true },
        { "manifest: kabuk \"2\" nested before the top-level \"1\"", false },
        { "manifest: kabuk \"1\" nested before a top-level \"2\"", true },
        { "manifest: file entries at the top level", true },
        { "manifest: file entries nested a level deeper", true },
        { "manifest: members without commas", true },
        { "manifest: signed by another key", false },
        { "signature: the shell's blanks around it", true },
        { "signature: lines of 64 with CR LF", true },
        { "signature: UTF-8 mark", true },
        { "signature: UTF-16 with its mark", true },
        { "signature: zero-width space before it", false },
        { "signature: byte-order mark after it", false },
        { "signature: blanks only", false },
        { "signature: empty", false },
        { "OyunKodu.dll.bytes: one byte changed", false },
        { "ana.bundle: one byte changed", false },
        { "sicak.json: one byte changed", false },
        { "sicak.sig: one letter changed", false },
        { "ana.bundle: missing", false },
        { "sicak.sig: missing", false },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Shell_and_verify_give_the_same_answer(string change, bool valid)
    {
        var hot = HotCopy();
        var manifestPath = Path.Combine(hot, "sicak.json");
        var signaturePath = Path.Combine(hot, "sicak.sig");
        var manifest = File.ReadAllText(manifestPath);
        // Without the final line break, a case can put its own characters directly against the
        // base64 text.
        var signature = File.ReadAllText(signaturePath).TrimEnd('\n');
        // Signing the changed text again lets it pass the signature check, so the answer depends
        // on how the manifest is read.
        void Resign(string text, RSA? key = null) => Signer.WriteSigned(hot, Encoding.UTF8.GetBytes(text), key);
        // The default encoding writes no byte-order mark, so only the cases that pass an encoding
        // of their own get one.
        void SignatureText(string text, Encoding? encoding = null) =>
            File.WriteAllText(signaturePath, text, encoding ?? new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        switch (change)
        {
            case "as packed":
                break;
            case "manifest: kabuk \"2\" nested before the top-level \"1\"":
                // string.Replace leaves the text alone when it finds nothing, so these patterns
                // must follow the spacing and line breaks that the packer writes. This case and
                // the next show that the first "kabuk" in the text decides, at whatever depth it
                // stands.
                Resign(manifest.Replace("\"kabuk\": \"1\",", "\"meta\": {\"kabuk\": \"2\"},\n  \"kabuk\": \"1\","));
                break;
            case "manifest: kabuk \"1\" nested before a top-level \"2\"":
                Resign(manifest.Replace("\"kabuk\": \"1\",", "\"meta\": {\"kabuk\": \"1\"},\n  \"kabuk\": \"2\","));
                break;
            case "manifest: file entries at the top level":
                // Removes the opening line of dosyalar and the brace that closes it, so the braces
                // still match and the file entries become top-level members.
                Resign(manifest.Replace("  \"dosyalar\": {\n", "").Replace("\n  }\n}\n", "\n}\n"));
                break;
            case "manifest: file entries nested a level deeper":
                Resign(manifest.Replace("\"dosyalar\": {", "\"dosyalar\": { \"eski\": {").Replace("\n  }\n}\n", "\n  } }\n}\n"));
                break;
            case "manifest: members without commas":
                // Only commas at line ends go. The result is no longer valid JSON, yet both checks
                // must accept it, so a strict JSON parser in either would break the agreement.
                Resign(manifest.Replace(",\n", "\n"));
                break;
            case "manifest: signed by another key":
                Resign(manifest, Signer.Other);
                break;
            case "signature: the shell's blanks around it":
                // These are white space to char.IsWhiteSpace, beyond the plain blanks and line
                // breaks. The zero-width space and the late byte-order mark in the cases below are
                // not, and must be refused.
                SignatureText("\u3000\u00A0\t" + signature + "\u2029\u0085\u2028\v\f\r\n");
                break;
            case "signature: lines of 64 with CR LF":
                SignatureText(string.Join("\r\n", signature.Chunk(64).Select(c => new string(c))) + "\r\n");
                break;
            case "signature: UTF-8 mark":
                SignatureText(signature + "\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
                break;
            case "signature: UTF-16 with its mark":
                SignatureText(signature + "\n", Encoding.Unicode);
                break;
            case "signature: zero-width space before it":
                SignatureText("\u200B" + signature);
                break;
            case "signature: byte-order mark after it":
                // The same character that marks an encoding at the start of a file is plain
                // content at its end.
                SignatureText(signature + "\uFEFF");
                break;
            case "signature: blanks only":
                SignatureText(" \t\n");
                break;
            case "signature: empty":
                SignatureText("");
                break;
            case "sicak.sig: one letter changed":
                // Another base64 letter at index 100 keeps the length and still decodes, so the
                // failure comes from the signature itself and not from its format.
                SignatureText(signature[..100] + (signature[100] == 'A' ? 'B' : 'A') + signature[101..]);
                break;
            case var _ when change.EndsWith(": one byte changed", StringComparison.Ordinal):
                var path = Path.Combine(hot, change[..change.IndexOf(':', StringComparison.Ordinal)]);
                var bytes = File.ReadAllBytes(path);
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case var _ when change.EndsWith(": missing", StringComparison.Ordinal):
                File.Delete(Path.Combine(hot, change[..change.IndexOf(':', StringComparison.Ordinal)]));
                break;
            default:
                // A row whose name has no case fails here instead of testing an unchanged copy.
                throw new ArgumentException(change);
        }

        var shell = TbKabuk.Dogrula(hot, out _);
        // With no --key, verify uses its default key, which accepts the development signature, as
        // the "as packed" row shows.
        var verify = Publisher.Run("verify", hot);

        Assert.Equal(valid, shell);
        Assert.Equal(valid ? 0 : 1, verify.Code);
        Assert.Equal(!valid, verify.OutLines.Any(l => l.StartsWith("FAIL ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Verify_walks_the_shells_file_list_in_its_order()
    {
        // The field is private, so it is looked up by name. Renaming it in the shell makes
        // GetField return null and this test throw.
        var shellFiles = (string[])typeof(TbKabuk).GetField("DOSYALAR", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

        Assert.Equal(shellFiles, Layout.Files);
    }
}
