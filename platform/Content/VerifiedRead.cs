using System.Security.Cryptography;

namespace Tebrin.Platform;

/// <summary>
/// Reads a whole file into one buffer and hashes it as it is read: the answer is those very
/// bytes, or nothing when they are not exactly the expected length and SHA-256 digest.
/// </summary>
public sealed class VerifiedRead
{
    // Small enough that a chunk is hashed while it is still in the cache.
    private const int Chunk = 1 << 20;

    private readonly FileStream file;
    private readonly byte[] bytes;
    private readonly SemaphoreSlim chunkRead = new(0);
    private int filled;
    private bool ended;
    private bool whole;

    private VerifiedRead(FileStream file, byte[] bytes)
    {
        this.file = file;
        this.bytes = bytes;
    }

    /// <summary>The file's bytes when they are <paramref name="length"/> long with digest <paramref name="sha256"/> (lower-case hex); never throws.</summary>
    public static byte[]? Bytes(string path, long length, string sha256)
    {
        try
        {
            // The size on disk is a cheap first test; the read below is what decides.
            if (length < 0 || length > Array.MaxLength || !File.Exists(path) || new FileInfo(path).Length != length)
            {
                return null;
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            // Every byte is written by the read before anything looks at it.
            var read = new VerifiedRead(file, GC.AllocateUninitializedArray<byte>((int)length));
            return read.Run(sha256) ? read.bytes : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    // The copy from the file and the digest each take about as long as the other, so for a file
    // of more than one chunk a thread of its own reads while this one hashes what has arrived.
    private bool Run(string sha256)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (bytes.Length > Chunk)
        {
            new Thread(ReadChunks) { IsBackground = true, Name = "verified read" }.Start();
        }
        else
        {
            ReadChunks();
        }
        var hashed = 0;
        var done = false;
        while (!done)
        {
            chunkRead.Wait();
            // The reader sets the count before the end mark, so after the mark the count is final.
            done = Volatile.Read(ref ended);
            var upTo = Volatile.Read(ref filled);
            hash.AppendData(bytes, hashed, upTo - hashed);
            hashed = upTo;
        }
        return whole && string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), sha256, StringComparison.Ordinal);
    }

    private void ReadChunks()
    {
        try
        {
            var at = 0;
            while (at < bytes.Length)
            {
                var read = file.Read(bytes, at, Math.Min(Chunk, bytes.Length - at));
                if (read == 0)
                {
                    return;
                }
                at += read;
                Volatile.Write(ref filled, at);
                chunkRead.Release();
            }
            Span<byte> beyond = stackalloc byte[1];
            whole = file.Read(beyond) == 0;
        }
        catch (Exception)
        {
            // A file that cannot be read whole is not the one that was expected.
        }
        finally
        {
            Volatile.Write(ref ended, true);
            chunkRead.Release();
        }
    }
}
