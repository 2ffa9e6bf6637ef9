using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Publish;

/// <summary>A fault in what the user gave: reported as one line and exit code 2.</summary>
internal sealed class UserError(string message) : Exception(message);

/// <summary>Size and SHA-256 digest of one file of a build, as the manifest lists them.</summary>
internal readonly record struct FileEntry(string H, long S);

/// <summary>Names and places the shell and the update server agree on.</summary>
internal static class Layout
{
    internal const string Module = "OyunKodu.dll.bytes";
    internal const string Archive = "ana.bundle";
    internal const string Manifest = "sicak.json";
    internal const string Signature = "sicak.sig";

    /// <summary>The files of a build, in the order the shell walks them.</summary>
    internal static readonly string[] Files = [Module, Archive];

    internal static readonly string[] Platforms = ["android", "ios"];

    internal static string PlatformFolder(string root, string platform) =>
        Path.Combine(root, "update", "mobil", platform, "sicak", "1");
}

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

/// <summary>The manifest as the publisher writes it.</summary>
internal static class ManifestText
{
    // Throws instead of writing a replacement character the shell would read back differently.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Why the shell could not read this version label back as written, or null.</summary>
    internal static string? LabelProblem(string label)
    {
        foreach (char c in label)
        {
            if (c is '"' or '\\' || char.IsControl(c))
            {
                return $"the version label holds U+{(int)c:X4}; it may not hold '\"', '\\' or a control character, " +
                       "which the shell would not read back as written";
            }
        }
        return null;
    }

    /// <summary>
    /// UTF-8 without a byte-order mark. Written by hand: a JSON writer would escape characters the
    /// shell reads literally, and each file object must hold "h" then "s" and nothing else.
    /// </summary>
    internal static byte[] Write(string label, long no, IReadOnlyList<(string Name, FileEntry Entry)> files)
    {
        if (LabelProblem(label) is { } problem)
        {
            throw new UserError(problem);
        }
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append("  \"kabuk\": \"1\",\n");
        text.Append("  \"surum\": \"").Append(label).Append("\",\n");
        text.Append(CultureInfo.InvariantCulture, $"  \"no\": {no},\n");
        text.Append("  \"dosyalar\": {\n");
        for (int i = 0; i < files.Count; i++)
        {
            (string name, FileEntry entry) = files[i];
            text.Append(CultureInfo.InvariantCulture, $"    \"{name}\": {{ \"h\": \"{entry.H}\", \"s\": {entry.S} }}");
            text.Append(i < files.Count - 1 ? ",\n" : "\n");
        }
        text.Append("  }\n}\n");
        return StrictUtf8.GetBytes(text.ToString());
    }
}

/// <summary>SHA-256 over a stream in blocks, with percent lines for large inputs.</summary>
internal static class Digest
{
    internal const long ProgressThreshold = 8L << 20;
    // Small against the threshold, so no block of a reported input spans a whole tenth.
    private const int BlockSize = 128 << 10;

    /// <summary>Hashes <paramref name="source"/> to its end, writing the same bytes to <paramref name="copy"/> when given.</summary>
    internal static FileEntry Hash(Stream source, Stream? copy, string name, TextWriter progress)
    {
        long expected = source.CanSeek ? source.Length : -1;
        bool report = expected > ProgressThreshold;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[BlockSize];
        long done = 0;
        int lastTenth = 0;
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            sha.AppendData(buffer, 0, read);
            copy?.Write(buffer, 0, read);
            done += read;
            int tenth = report ? (int)Math.Min(10, done * 10 / expected) : 0;
            if (tenth > lastTenth)
            {
                lastTenth = tenth;
                progress.WriteLine($"hashing {name}: {tenth * 10}%");
            }
        }
        return new FileEntry(Convert.ToHexStringLower(sha.GetHashAndReset()), done);
    }

    internal static FileEntry HashFile(string path, TextWriter progress)
    {
        using FileStream stream = File.OpenRead(path);
        return Hash(stream, null, path, progress);
    }
}

/// <summary>
/// Files written under hidden temporary names beside their targets and moved into place only once all
/// are written, so a failure never leaves a half-written file under a name a server would serve.
/// </summary>
internal sealed class StagedFiles(TextWriter stderr) : IDisposable
{
    private readonly List<(string Temp, string Target)> files = [];

    internal FileStream Create(string target, bool ownerOnly = false)
    {
        string temp = Path.Combine(
            Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Path.GetRandomFileName()}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            // Set at creation so the file is never readable by others, not even between create and chmod.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        var stream = new FileStream(temp, options);
        files.Add((temp, target));
        return stream;
    }

    internal void Write(string target, byte[] bytes, bool ownerOnly = false)
    {
        using FileStream stream = Create(target, ownerOnly);
        stream.Write(bytes);
    }

    internal string TempOf(string target) => files.Single(f => f.Target == target).Temp;

    /// <summary>Moves every file into place, in the order they were created.</summary>
    internal void Commit(bool overwrite)
    {
        while (files.Count > 0)
        {
            (string temp, string target) = files[0];
            File.Move(temp, target, overwrite);
            files.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach ((string temp, _) in files)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"warning: could not remove {temp}: {ex.Message}");
            }
        }
        files.Clear();
    }
}
