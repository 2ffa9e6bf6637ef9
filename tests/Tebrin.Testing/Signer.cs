using System.Security.Cryptography;

namespace Tebrin.Testing;

/// <summary>
/// Signs with the checked-in keys, which lie beside the test assembly: the development pair, whose
/// public half is the shell's built-in key, and a fixed test pair the shell does not know.
/// </summary>
public static class Signer
{
    private static readonly Lazy<RSA> DevelopmentKey = new(() => Load(DevelopmentPrivateKeyFile));
    private static readonly Lazy<RSA> OtherKey = new(() => Load(OtherPrivateKeyFile));

    public static string DevelopmentPrivateKeyFile => KeyFile("development-only.private.pem");

    public static string DevelopmentPublicKeyFile => KeyFile("development-only.public.pem");

    public static string OtherPrivateKeyFile => KeyFile("test-only.private.pem");

    /// <summary>A fixed 2048-bit test key: of another size than the publisher signs with.</summary>
    public static string OtherSizePrivateKeyFile => KeyFile("test-only-2048.private.pem");

    /// <summary>The development key: what it signs, the shell accepts.</summary>
    public static RSA Development => DevelopmentKey.Value;

    /// <summary>A 3072-bit key the shell does not know.</summary>
    public static RSA Other => OtherKey.Value;

    /// <summary>The base64 signature over <paramref name="data"/>, by the development key with SHA-256 and PKCS#1 v1.5 unless told otherwise.</summary>
    public static string Sign(byte[] data, RSA? key = null, HashAlgorithmName? hash = null, RSASignaturePadding? padding = null) =>
        Convert.ToBase64String((key ?? Development).SignData(data, hash ?? HashAlgorithmName.SHA256, padding ?? RSASignaturePadding.Pkcs1));

    /// <summary>Writes <paramref name="manifest"/> as "sicak.json" into <paramref name="folder"/> and its signature as "sicak.sig".</summary>
    public static void WriteSigned(string folder, byte[] manifest, RSA? key = null)
    {
        File.WriteAllBytes(Path.Combine(folder, "sicak.json"), manifest);
        File.WriteAllText(Path.Combine(folder, "sicak.sig"), Sign(manifest, key));
    }

    private static string KeyFile(string name) => Path.Combine(AppContext.BaseDirectory, "keys", name);

    private static RSA Load(string file)
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(file));
        return rsa;
    }
}
