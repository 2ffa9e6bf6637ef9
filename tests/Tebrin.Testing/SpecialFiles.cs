using System.Diagnostics;

namespace Tebrin.Testing;

/// <summary>File-system entries that are not regular files, for tests of what a reader does with them.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a named pipe: opening it for reading waits until a writer opens it, and the other way round.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        var error = mkfifo.StandardError.ReadToEnd();
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new IOException($"mkfifo {path} failed: {error}");
        }
    }
}
