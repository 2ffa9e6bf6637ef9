using System.Security.Cryptography;

namespace Tebrin.Publish;

/// <summary>Loading signing and verification keys, and the key constants the shell stores.</summary>
internal static class Keys
{
    internal const int Bits = 3072;
    internal const string SigningKeyVariable = "TEBRIN_SIGNING_KEY";

    // The shell stores the modulus and exponent at these fixed lengths (512 and 4 base64 characters).
    private const int ModulusBytes = Bits / 8;
    private const int ExponentBytes = 3;

    // As the repository holds it, so the hint can be typed from a checkout's root.
    private const string DevPrivateKey = "tools/publish/dev-key/development-only.private.pem";

    /// <summary>The key from --key, else from the environment; never a key the tool picks by itself.</summary>
    internal static RSA LoadSigningKey(string? keyOption)
    {
        string? path = keyOption;
        if (path is null)
        {
            string? fromEnvironment = Environment.GetEnvironmentVariable(SigningKeyVariable);
            path = string.IsNullOrEmpty(fromEnvironment) ? null : fromEnvironment;
        }
        if (path is null)
        {
            throw new UserError(
                $"no signing key: pass --key PATH or set {SigningKeyVariable} " +
                $"(for development only: --key {DevPrivateKey})");
        }
        return Load(path, requirePrivate: true);
    }

    /// <summary>An RSA key from a PEM file: a private key when asked for, else either half.</summary>
    internal static RSA Load(string path, bool requirePrivate)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UserError($"cannot read key {path}: {ex.Message}");
        }
        if (!PemEncoding.TryFind(pem, out PemFields fields))
        {
            throw new UserError($"key {path}: no PEM block found");
        }
        string label = pem[fields.Label];
        if (requirePrivate && label is not ("PRIVATE KEY" or "RSA PRIVATE KEY"))
        {
            throw new UserError($"key {path}: holds a \"{label}\" block, not an unencrypted RSA private key");
        }
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new UserError($"key {path}: {ex.Message}");
        }
        if (rsa.KeySize != Bits)
        {
            rsa.Dispose();
            throw new UserError($"key {path}: a {rsa.KeySize}-bit key; the shell verifies {Bits}-bit signatures");
        }
        return rsa;
    }

    /// <summary>The modulus and exponent in the shell's stored form: big-endian at fixed lengths, base64.</summary>
    internal static (string N, string E) Constants(RSAParameters key) =>
        (Convert.ToBase64String(FixedLength(key.Modulus!, ModulusBytes, "modulus")),
         Convert.ToBase64String(FixedLength(key.Exponent!, ExponentBytes, "exponent")));

    // Exports may carry a leading zero byte or drop leading zeros; the shell's constants have fixed lengths.
    private static byte[] FixedLength(byte[] value, int length, string what)
    {
        ReadOnlySpan<byte> digits = value.AsSpan().TrimStart((byte)0);
        if (digits.Length > length)
        {
            throw new InvalidOperationException($"the key's {what} needs {digits.Length} bytes; the shell stores {length}");
        }
        var result = new byte[length];
        digits.CopyTo(result.AsSpan(length - digits.Length));
        return result;
    }
}
