/*
 * Reads a PNG file into an array of colour samples and gives its pixels back by position, so that
 * tests can compare colours. Load walks the chunks, takes size and layout from the header, joins
 * the compressed image data, inflates it and hands it to Unfilter, which undoes the per-row
 * prediction with the help of Paeth. The private constructor runs only after that, so an instance
 * holds a whole decoded image. The indexer reads from that array and leaves alpha out.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tebrin.Launch.Tests;

/// <summary>One pixel of a screenshot, without alpha.</summary>
public readonly record struct Pixel(byte R, byte G, byte B)
{
    /// <summary>The largest difference of one channel.</summary>
    public int DistanceTo(Pixel other) =>
        Math.Max(Math.Abs(R - other.R), Math.Max(Math.Abs(G - other.G), Math.Abs(B - other.B)));

    public override string ToString() => $"({R}, {G}, {B})";
}

/// <summary>A screenshot read from a PNG file: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class WindowScreenshot
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] samples;
    private readonly int channels;

    private WindowScreenshot(int width, int height, int channels, byte[] samples)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.samples = samples;
    }

    public int Width { get; }

    public int Height { get; }

    public Pixel this[int x, int y]
    {
        get
        {
            // A negative coordinate becomes a huge number as uint, so one comparison per axis
            // rejects both sides: -1 turns into 4294967295.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            {
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside {Width}x{Height}");
            }
            // Rows follow each other without padding. In an RGBA image 10 pixels wide, (3, 2)
            // starts at (2 * 10 + 3) * 4 = 92, and the alpha byte at 95 is not read.
            var at = (y * Width + x) * channels;
            return new Pixel(samples[at], samples[at + 1], samples[at + 2]);
        }
    }

    public static WindowScreenshot Load(string path)
    {
        var file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, Math.Min(file.Length, Signature.Length)).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var at = Signature.Length; at + 8 <= file.Length;)
        {
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at)));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so the
            // next one starts 12 + length further on.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var (depth, colourType, interlace) = (data[8], data[9], data[12]);
                    // Zero stands for a colour type that is not read and, after the loop, for a
                    // header that never came.
                    channels = colourType switch { 2 => 3, 6 => 4, _ => 0 };
                    if (depth != 8 || channels == 0 || interlace != 0)
                    {
                        throw new NotSupportedException(
                            $"{path}: bit depth {depth}, colour type {colourType}, interlace {interlace} is not read here");
                    }
                    break;
                case "IDAT":
                    // The data chunks together form one zlib stream that may be split at any byte,
                    // so they are joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    at = file.Length;
                    break;
            }
        }
        if (channels == 0)
        {
            throw new InvalidDataException($"{path} has no image header");
        }

        var stride = width * channels;
        // Each row has one leading filter byte: 2 x 2 RGB pixels give a stride of 6 and 2 * 7 = 14
        // bytes.
        var filtered = new byte[height * (stride + 1)];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            inflate.ReadExactly(filtered);
        }
        return new WindowScreenshot(width, height, channels, Unfilter(filtered, height, stride, channels));
    }

    private static byte[] Unfilter(byte[] filtered, int height, int stride, int channels)
    {
        var samples = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = filtered[y * (stride + 1)];
            var source = filtered.AsSpan(y * (stride + 1) + 1, stride);
            var row = samples.AsSpan(y * stride, stride);
            var above = y > 0 ? samples.AsSpan((y - 1) * stride, stride) : new byte[stride];
            // Runs from left to right because left must be an already restored byte of this row.
            // The sum wraps at 256: 250 with a prediction of 10 gives 4.
            for (var i = 0; i < stride; i++)
            {
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                row[i] = (byte)(source[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                });
            }
        }
        return samples;
    }

    private static int Paeth(int left, int up, int upLeft)
    {
        // With left 10, up 20 and upLeft 12 the estimate is 18, the distances are 8, 2 and 6, and
        // up wins. Ties go to left, then up, as the PNG format requires.
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }
}
