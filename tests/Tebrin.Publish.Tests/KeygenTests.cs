using System.Numerics;
using System.Reflection;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Tebrin.Publish.Tests;

[UnsupportedOSPlatform("windows")]
public sealed class KeygenTests : IDisposable
{
    private readonly Publisher publisher = new();

    private string PrivatePath => Path.Combine(publisher.Dir, "keys", KeygenCommand.PrivateName);

    private RunResult Keygen(params string[] extra) => Publisher.Run(["keygen", "--out", Path.Combine(publisher.Dir, "keys"), .. extra]);

    public void Dispose() => publisher.Dispose();

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_and_prints_where_it_wrote_and_the_constants_in_the_stored_form()
    {
        RunResult result = Keygen();

        Assert.Equal(0, result.Code);
        Assert.Equal("", result.Err);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivatePath));
        string wrote = $"wrote {PrivatePath}\nwrote {Path.Combine(publisher.Dir, "keys", KeygenCommand.PublicName)}\n";
        Assert.StartsWith(wrote, result.Out);
        Match constants = Regex.Match(result.Out[wrote.Length..], "^IMZA_N = \"([A-Za-z0-9+/]{512})\"\nIMZA_E = \"([A-Za-z0-9+/]{4})\"\n$");
        Assert.True(constants.Success, result.Out);
        byte[] modulus = Convert.FromBase64String(constants.Groups[1].Value);
        byte[] exponent = Convert.FromBase64String(constants.Groups[2].Value);
        Assert.Equal(384, modulus.Length);
        Assert.Equal("AQAB", constants.Groups[2].Value);

        using var written = RSA.Create();
        written.ImportFromPem(File.ReadAllText(PrivatePath));
        RSAParameters key = written.ExportParameters(includePrivateParameters: false);
        Assert.Equal(3072, written.KeySize);
        Assert.Equal(key.Modulus, modulus);
        Assert.Equal(key.Exponent, exponent);

        using var published = RSA.Create();
        published.ImportFromPem(File.ReadAllText(Path.Combine(publisher.Dir, "keys", KeygenCommand.PublicName)));
        Assert.Equal(key.Modulus, published.ExportParameters(false).Modulus);
    }

    [Fact]
    public void Keygen_refuses_to_replace_a_pair_and_replaces_it_with_force_still_owner_only()
    {
        Assert.Equal(0, Keygen().Code);
        string first = File.ReadAllText(PrivatePath);
        // A file that others could read must not hand its mode on to the new key.
        File.SetUnixFileMode(PrivatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        RunResult refused = Keygen();
        Assert.Equal(2, refused.Code);
        Assert.Equal("", refused.Out);
        Assert.Single(refused.ErrLines);
        Assert.Contains("--force", refused.Err);
        Assert.Equal(first, File.ReadAllText(PrivatePath));

        Assert.Equal(0, Keygen("--force").Code);
        Assert.NotEqual(first, File.ReadAllText(PrivatePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivatePath));
        Assert.Equal([KeygenCommand.PrivateName, KeygenCommand.PublicName],
            Directory.GetFiles(Path.GetDirectoryName(PrivatePath)!).Select(Path.GetFileName).Order());
    }

    public static TheoryData<byte[], byte[]> UnevenExports => new()
    {
        // A leading zero byte, as a signed big-endian export gives it.
        { [0, .. Filled(384, 0xC1)], [1, 0, 1] },
        // Fewer bytes than the modulus length, as an export that drops leading zeros gives it.
        { Filled(383, 0x7E), [0, 1, 0, 1] },
        { Filled(384, 0xFF), [3] },
    };

    [Theory]
    [MemberData(nameof(UnevenExports))]
    public void Key_constants_are_exactly_384_and_3_bytes_holding_the_same_numbers(byte[] modulus, byte[] exponent)
    {
        (string n, string e) = Keys.Constants(new RSAParameters { Modulus = modulus, Exponent = exponent });

        Assert.Equal(512, n.Length);
        Assert.Equal(4, e.Length);
        Assert.Equal(Number(modulus), Number(Convert.FromBase64String(n)));
        Assert.Equal(Number(exponent), Number(Convert.FromBase64String(e)));
    }

    [Fact]
    public void Development_key_pair_is_the_shells_built_in_key()
    {
        string Constant(string name) => (string)typeof(TbKabuk)
            .GetField(name, BindingFlags.NonPublic | BindingFlags.Static)!.GetRawConstantValue()!;

        foreach (string pem in (string[])[Signer.DevelopmentPrivateKeyFile, Signer.DevelopmentPublicKeyFile])
        {
            using var rsa = RSA.Create();
            rsa.ImportFromPem(File.ReadAllText(pem));
            Assert.Equal((Constant("IMZA_N"), Constant("IMZA_E")), Keys.Constants(rsa.ExportParameters(false)));
        }
    }

    private static byte[] Filled(int length, byte value) => Enumerable.Repeat(value, length).ToArray();

    private static BigInteger Number(byte[] bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);
}
