using System.Security.Cryptography;

namespace Tebrin.Publish;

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
