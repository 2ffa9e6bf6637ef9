using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Publish.Tests;

public sealed class PackTests : IDisposable
{
    private readonly Publisher publisher = new();

    public void Dispose() => publisher.Dispose();

    private static string Expected(long no, string label, byte[] module, byte[] archive) =>
        $$"""
        {
          "kabuk": "1",
          "surum": "{{label}}",
          "no": {{no}},
          "dosyalar": {
            "OyunKodu.dll.bytes": { "h": "{{Convert.ToHexStringLower(SHA256.HashData(module))}}", "s": {{module.Length}} },
            "ana.bundle": { "h": "{{Convert.ToHexStringLower(SHA256.HashData(archive))}}", "s": {{archive.Length}} }
          }
        }

        """;

    [Fact]
    public void Pack_lays_out_both_platforms_with_the_inputs_and_a_manifest_signed_over_its_exact_bytes()
    {
        RunResult result = publisher.Pack(build: 9_223_372_036_854_775_807, version: "2.0 beta ğış");

        Assert.Equal(0, result.Code);
        Assert.Equal("", result.Err);
        byte[] module = File.ReadAllBytes(publisher.At("module.dll"));
        byte[] archive = File.ReadAllBytes(publisher.At("ana.zip"));
        using var devKey = RSA.Create();
        devKey.ImportFromPem(File.ReadAllText(Signer.DevelopmentPublicKeyFile));
        foreach (string platform in (string[])["android", "ios"])
        {
            string folder = publisher.Folder(platform);
            Assert.Equal(["OyunKodu.dll.bytes", "ana.bundle", "sicak.json", "sicak.sig"],
                Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(module, File.ReadAllBytes(Path.Combine(folder, "OyunKodu.dll.bytes")));
            Assert.Equal(archive, File.ReadAllBytes(Path.Combine(folder, "ana.bundle")));

            byte[] manifest = File.ReadAllBytes(Path.Combine(folder, "sicak.json"));
            // Exact bytes: UTF-8 without a byte-order mark, "h" before "s" and nothing else in a file's object.
            Assert.Equal(Encoding.UTF8.GetBytes(Expected(long.MaxValue, "2.0 beta ğış", module, archive)), manifest);

            string sig = File.ReadAllText(Path.Combine(folder, "sicak.sig"));
            Assert.Matches("^[A-Za-z0-9+/]{512}\n$", sig);
            Assert.True(devKey.VerifyData(manifest, Convert.FromBase64String(sig), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        }
    }

    [Fact]
    public void Pack_over_an_earlier_build_replaces_it_and_leaves_no_temporary_files()
    {
        Assert.Equal(0, publisher.Pack(build: 1).Code);
        Assert.Equal(0, publisher.Pack(build: 2, version: "2").Code);

        Assert.Equal(0, Publisher.Run("verify", publisher.Root).Code);
        foreach (string platform in (string[])["android", "ios"])
        {
            Assert.Contains("\"no\": 2,", File.ReadAllText(Path.Combine(publisher.Folder(platform), "sicak.json")));
            Assert.Equal(4, Directory.GetFiles(publisher.Folder(platform)).Length);
        }
    }

    [Fact]
    public void Pack_that_fails_while_moving_files_into_place_prints_the_trace_exits_70_and_leaves_no_manifest_that_does_not_match_its_files()
    {
        Assert.Equal(0, publisher.Pack(build: 1).Code);
        string blocked = Path.Combine(publisher.Folder("ios"), "ana.bundle");
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);

        RunResult result = publisher.Pack(build: 2);

        // Not the user's fault but the disk's: the whole trace, down to the move that failed.
        Assert.Equal(70, result.Code);
        Assert.DoesNotContain("error: ", result.Err);
        Assert.Contains("Tebrin.Publish.StagedFiles.Commit", result.Err);
        Assert.Empty(Directory.GetFiles(publisher.Root, "*.tmp", SearchOption.AllDirectories));
        foreach (string platform in (string[])["android", "ios"])
        {
            Assert.False(File.Exists(Path.Combine(publisher.Folder(platform), "sicak.json")), platform);
        }
    }

    [Fact]
    public void Pack_shows_hashing_progress_in_tenths_for_a_large_input_only()
    {
        string archive = publisher.Input("big.zip", (int)Digest.ProgressThreshold + 1);
        RunResult result = Publisher.Run("pack", "--build", "3", "--version", "3", "--module", publisher.Input("m.dll", 10),
            "--archive", archive, "--out", publisher.Root, "--key", Signer.DevelopmentPrivateKeyFile);

        Assert.Equal(0, result.Code);
        Assert.Equal(Enumerable.Range(1, 10).Select(t => $"hashing ana.bundle: {t * 10}%"), result.ErrLines);
    }

    public static TheoryData<string, string[]> UserErrors => new()
    {
        { "missing module", ["--module", "/nonexistent/OyunKodu.dll"] },
        { "missing archive", ["--archive", "/nonexistent/ana.bundle"] },
        { "archive is a folder", ["--archive", "/"] },
        { "missing key", ["--key", "/nonexistent/key.pem"] },
        { "key file without a key", ["--key", "garbage.pem"] },
        { "public key to sign with", ["--key", Signer.DevelopmentPublicKeyFile] },
        { "key of another size", ["--key", Signer.OtherSizePrivateKeyFile] },
        { "negative build number", ["--build", "-1"] },
        { "build number not a number", ["--build", "seven"] },
        { "double quote in version", ["--version", "1.0\"beta"] },
        { "backslash in version", ["--version", @"1.0\n"] },
        { "line break in version", ["--version", "1.0\nbeta"] },
        { "control character in version", ["--version", "1.0\u0007"] },
        { "unknown option", ["--sign-with", "x"] },
        { "output folder through a file", ["--out", "{dir}/m.dll/tree"] },
    };

    [Theory]
    [MemberData(nameof(UserErrors))]
    public void Pack_with_a_bad_input_says_so_in_one_line_exits_2_and_writes_nothing(string what, string[] change)
    {
        File.WriteAllText(publisher.At("garbage.pem"), "-----BEGIN PRIVATE KEY-----\nbm90IGEga2V5\n-----END PRIVATE KEY-----\n");
        var args = new List<string>
        {
            "pack", "--build", "4", "--version", "4", "--module", publisher.Input("m.dll", 10),
            "--archive", publisher.Input("a.zip", 10), "--out", publisher.Root, "--key", Signer.DevelopmentPrivateKeyFile,
        };
        for (int i = 0; i < change.Length; i += 2)
        {
            int at = args.IndexOf(change[i]);
            string value = change[i + 1].EndsWith(".pem", StringComparison.Ordinal) && !Path.IsPathRooted(change[i + 1])
                ? publisher.At(change[i + 1])
                : change[i + 1].Replace("{dir}", publisher.Dir, StringComparison.Ordinal);
            if (at < 0)
            {
                args.AddRange([change[i], value]);
            }
            else
            {
                args[at + 1] = value;
            }
        }

        RunResult result = Publisher.Run([.. args]);

        Assert.True(result.Code == 2, $"{what}: exit {result.Code}\n{result.Err}");
        Assert.Equal("", result.Out);
        Assert.Single(result.ErrLines);
        Assert.StartsWith("error: ", result.Err);
        Assert.True(!Directory.Exists(publisher.Root) || Directory.GetFiles(publisher.Root, "*", SearchOption.AllDirectories).Length == 0,
            what);
    }
}
