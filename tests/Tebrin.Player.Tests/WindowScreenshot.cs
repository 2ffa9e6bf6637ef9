/*
 * Decodes PNG files and X window dumps into one flat array of 8-bit samples, so that tests can
 * compare single pixels whatever the source. Load gathers the compressed PNG data, inflates it and
 * has Unfilter restore the rows; LoadXwd cuts the three colour channels out of each packed pixel
 * with the masks in the header. Both finish in the private constructor, and the indexer then reads
 * the array by column and row from the top-left corner. A layout the decoders do not handle throws
 * instead of giving wrong colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Tebrin.Player.Tests;

/// <summary>One pixel of a screenshot, without alpha.</summary>
public readonly record struct Pixel(byte R, byte G, byte B)
{
    /// <summary>The largest difference of one channel.</summary>
    public int DistanceTo(Pixel other) =>
        Math.Max(Math.Abs(R - other.R), Math.Max(Math.Abs(G - other.G), Math.Abs(B - other.B)));

    public override string ToString() => $"({R}, {G}, {B})";
}

/// <summary>
/// A screenshot read from a PNG file (8-bit RGB or RGBA, not interlaced) or from an X window dump
/// (true colour, 24 or 32 bits a pixel), as Xvfb keeps its screen with -fbdir.
/// </summary>
public sealed class WindowScreenshot
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Rows from top to bottom without padding, with channels bytes per pixel: 4 for an RGBA file,
    /// otherwise 3.
    /// </summary>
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
            // The cast turns a negative value into a huge one, so one comparison covers both ends.
            // Without the check, x equal to Width would quietly read the first pixel of the next
            // row.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            {
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside {Width}x{Height}");
            }
            // In a 360-pixel-wide RGBA image, (2, 1) starts at (360 + 2) * 4 = 1448; the alpha at
            // 1451 is left unread.
            var at = (y * Width + x) * channels;
            return new Pixel(samples[at], samples[at + 1], samples[at + 2]);
        }
    }

    public static WindowScreenshot Load(string path)
    {
        var file = File.ReadAllBytes(path);
        // The slice is cut to the file's length, so a file shorter than the signature is reported
        // as no PNG instead of failing on the range.
        if (!file.AsSpan(0, Math.Min(file.Length, Signature.Length)).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream that may be split anywhere, so they are
        // joined before inflating.
        using var compressed = new MemoryStream();
        for (var at = Signature.Length; at + 8 <= file.Length;)
        {
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at)));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // Twelve bytes surround the data: length, type and a trailing checksum, which is
            // passed over. This comes before the switch so that IEND can still override the
            // position.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var (depth, colourType, interlace) = (data[8], data[9], data[12]);
                    // Colour type 2 is RGB and 6 is RGBA; grey and palette images give 0 and are
                    // refused by the next check.
                    channels = colourType switch { 2 => 3, 6 => 4, _ => 0 };
                    if (depth != 8 || channels == 0 || interlace != 0)
                    {
                        throw new NotSupportedException(
                            $"{path}: bit depth {depth}, colour type {colourType}, interlace {interlace} is not read here");
                    }
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
                case "IEND":
                    // A break would leave just the switch; moving to the end of the file stops the
                    // loop.
                    at = file.Length;
                    break;
            }
        }
        if (channels == 0)
        {
            throw new InvalidDataException($"{path} has no image header");
        }

        var stride = width * channels;
        // Every row is preceded by one filter byte: 360x640 in RGB needs 640 * (1080 + 1) = 691840
        // bytes. ReadExactly throws if the stream holds fewer.
        var filtered = new byte[height * (stride + 1)];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            inflate.ReadExactly(filtered);
        }
        return new WindowScreenshot(width, height, channels, Unfilter(filtered, height, stride, channels));
    }

    /// <summary>Reads an X window dump: a header of 32-bit fields, most significant byte first, then colours and pixels.</summary>
    public static WindowScreenshot LoadXwd(string path)
    {
        var file = File.ReadAllBytes(path);
        // The index counts fields, not bytes: field 19 starts at byte 76.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(index * 4, 4));
        const int Version = 1, Format = 2, Width = 4, Height = 5, ByteOrder = 7, BitsPerPixel = 11, BytesPerLine = 12,
            VisualClass = 13, RedMask = 14, GreenMask = 15, BlueMask = 16, Colours = 19;
        const uint ZPixmap = 2, TrueColour = 4, ColourEntrySize = 12;
        // The length is tested first; 100 bytes hold 25 fields, which keeps the reads up to field
        // 19 inside the file.
        if (file.Length < 100 || Field(Version) != 7)
        {
            throw new InvalidDataException($"{path} is not an X window dump of version 7");
        }
        var bitsPerPixel = Field(BitsPerPixel);
        var masks = new[] { Field(RedMask), Field(GreenMask), Field(BlueMask) };
        // A mask of eight bits, such as 0x00FF00, shifts down to a full byte, so channels need no
        // scaling.
        if (Field(Format) != ZPixmap || Field(VisualClass) != TrueColour || bitsPerPixel is not (24 or 32) || masks.Any(m => BitOperations.PopCount(m) != 8))
        {
            throw new NotSupportedException(
                $"{path}: format {Field(Format)}, visual class {Field(VisualClass)}, {bitsPerPixel} bits a pixel is not read here");
        }
        var (width, height, stride) = (checked((int)Field(Width)), checked((int)Field(Height)), checked((int)Field(BytesPerLine)));
        // Field 0 is the header's own length, and the colour table lies between it and the pixels.
        // With a header of 160 bytes and 256 colours the pixels start at 160 + 3072 = 3232.
        var start = checked((int)(Field(0) + (Field(Colours) * ColourEntrySize)));
        var (bytesPerPixel, leastFirst) = ((int)bitsPerPixel / 8, Field(ByteOrder) == 0);
        var samples = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows in the file may be padded, so the offset uses the stored stride, while
                // samples are packed by width.
                var at = start + (y * stride) + (x * bytesPerPixel);
                uint value = 0;
                for (var i = 0; i < bytesPerPixel; i++)
                {
                    // Least significant first, the bytes 10 20 30 00 (hex) become 0x00302010, and
                    // a red mask of 0xFF0000 then yields 0x30.
                    value |= (uint)file[at + i] << (8 * (leastFirst ? i : bytesPerPixel - 1 - i));
                }
                for (var channel = 0; channel < 3; channel++)
                {
                    samples[(((y * width) + x) * 3) + channel] = (byte)((value & masks[channel]) >> BitOperations.TrailingZeroCount(masks[channel]));
                }
            }
        }
        return new WindowScreenshot(width, height, 3, samples);
    }

    /// <summary>
    /// Rows must be restored from the top and from left to right, because each filter predicts a
    /// byte from neighbours that are already restored.
    /// </summary>
    private static byte[] Unfilter(byte[] filtered, int height, int stride, int channels)
    {
        var samples = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = filtered[y * (stride + 1)];
            var source = filtered.AsSpan(y * (stride + 1) + 1, stride);
            var row = samples.AsSpan(y * stride, stride);
            // The first row has nothing above it and is predicted from zeros.
            var above = y > 0 ? samples.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Steps back a whole pixel, so a byte is predicted from the same channel of its
                // neighbour.
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                // The sum is taken modulo 256, as PNG filtering requires: 200 + 100 gives 44.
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

    /// <summary>
    /// Picks the neighbour closest to left + up - upLeft. For 10, 20 and 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and up wins. Ties go to left, then up; another order would decode
    /// wrong colours.
    /// </summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }
}
