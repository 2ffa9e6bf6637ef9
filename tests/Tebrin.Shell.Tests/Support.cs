using System.Security.Cryptography;
using Tebrin.Platform;

/// <summary>Signs test manifests; the development key's public half is the shell's built-in key.</summary>
internal static class Signer
{
    private static readonly Lazy<RSA> DevKey = new(() =>
    {
        var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(Path.Combine(RepoRoot(), "tools", "publish", "dev-key", "development-only.private.pem")));
        return rsa;
    });

    private static readonly Lazy<RSA> OtherKey = new(() => RSA.Create(3072));

    public static RSA Development => DevKey.Value;

    /// <summary>A freshly made 3072-bit key the shell does not know.</summary>
    public static RSA Other => OtherKey.Value;

    public static string Sign(byte[] data, RSA? key = null, HashAlgorithmName? hash = null, RSASignaturePadding? padding = null) =>
        Convert.ToBase64String((key ?? Development).SignData(data, hash ?? HashAlgorithmName.SHA256, padding ?? RSASignaturePadding.Pkcs1));

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tebrin.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Log lines written on the creating thread while it lives. The log is process-wide and test
/// classes run in parallel, so lines from other threads are left out.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<string> lines = [];

    public LogCapture() => Log.Written += OnWritten;

    /// <summary>Each entry as "level: message".</summary>
    public IReadOnlyList<string> Lines => lines;

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId == thread)
        {
            lines.Add(Log.LevelWord(level) + ": " + message);
        }
    }
}

/// <summary>A real folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tebrin-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
