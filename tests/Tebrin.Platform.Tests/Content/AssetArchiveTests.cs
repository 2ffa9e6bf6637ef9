/*
 * Checks both ways to open an archive: by path alone, and verified against an expected length and
 * SHA-256 digest. Bad input must give null without an exception, without a log entry and without
 * allocating a buffer of a size that a header merely claims; a broken asset inside a good archive
 * gives null when read and is logged. Zip builds archives in memory, while Declare, Changed, Utf8
 * and Damage spoil them in controlled ways. Each test writes the bytes to its own temporary
 * folder, and scene tests go on to load through Scenes and Step.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class AssetArchiveTests : EngineTest
{
    private const string ArenaScene =
        """{"objects":[{"name":"Oyun","components":["Tebrin.Platform.Tests.Probe","No.Such.Component"]},{"name":"Empty"}]}""";

    // Far beyond any archive here, yet within what an array may hold.
    private const uint HugeSize = 0x7FFF_FFC7;

    private readonly TempFolder folder = new();

    /// <summary>
    /// Each row is a description, used as the failure message, and the file's bytes, with null for
    /// no file at all. The last three rows keep the scene intact and falsify only its declared
    /// size, so they fail on the size alone.
    /// </summary>
    public static TheoryData<string, byte[]?> NotArchives => new()
    {
        { "a missing file", null },
        { "a file that is not a zip", Encoding.UTF8.GetBytes("PK but not really a zip") },
        { "a zip cut short", Zip(("scenes/Tebrin.json", ArenaScene))[..^10] },
        { "a zip without scenes", Zip(("textures/a.bin", "a")) },
        { "a zip with a scene that is not json", Zip(("scenes/Tebrin.json", "{objects")) },
        { "a zip with a scene of another form", Zip(("scenes/Tebrin.json", """{"objects":[{"components":[]}]}""")) },
        { "a zip with a scene whose components are not names", Zip(("scenes/Tebrin.json", """{"objects":[{"name":"x","components":[1]}]}""")) },
        { "a zip with a scene whose components are one name", Zip(("scenes/Tebrin.json", """{"objects":[{"name":"x","components":"Probe"}]}""")) },
        { "a zip with a scene that is a list", Zip(("scenes/Tebrin.json", "[]")) },
        { "a zip with a scene nested too deeply", Zip(("scenes/Tebrin.json", """{"objects":""" + new string('[', 100) + new string(']', 100) + "}")) },
        { "a zip with a scene whose object name is not UTF-8", Zip(("scenes/Tebrin.json", Utf8("""{"objects":[{"name":"X"}]}""", "X", [0xC3, 0x28]), CompressionLevel.Optimal)) },
        { "a zip with a scene whose component is not UTF-8", Zip(("scenes/Tebrin.json", Utf8("""{"objects":[{"name":"x","components":["X"]}]}""", "X", [0xFF, 0xFE]), CompressionLevel.Optimal)) },
        { "a good scene beside one that does not read", Zip(("scenes/Arena.json", ArenaScene), ("scenes/Tebrin.json", "{}")) },
        { "a scene whose header declares far more than the archive holds", Declare(Zip(("scenes/Tebrin.json", ArenaScene)), "scenes/Tebrin.json", HugeSize) },
        { "a scene whose header declares more than an array holds", Declare(Zip(("scenes/Tebrin.json", ArenaScene)), "scenes/Tebrin.json", uint.MaxValue) },
        { "a scene longer than its header declares", Declare(Zip(("scenes/Tebrin.json", ArenaScene)), "scenes/Tebrin.json", 10) },
    };

    [Theory]
    [MemberData(nameof(NotArchives))]
    public void Opening_something_that_is_not_an_archive_gives_nothing_either_way(string what, byte[]? content)
    {
        var path = Path.Combine(folder.Path, "ana.bundle");
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }
        // For the missing file the verified open is asked for length 0 and the digest of no bytes,
        // and must still give null.
        content ??= [];

        // The counter only grows and covers this thread alone, so the difference is what both
        // opens allocated together. The limit of 8L << 20 is 8388608 bytes, far below the
        // 2147483591 of HugeSize.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(AssetArchive.Open(path) is null, what);
        Assert.True(AssetArchive.Open(path, content.Length, Digest(content)) is null, what);
        // No buffer of a declared size: only what the file really holds, for each open.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 8L << 20);
        // A refused open is silent, unlike a broken asset, which is logged when it is read.
        Assert.Empty(Logged);
    }

    [Fact]
    public void An_opened_archive_makes_its_scenes_loadable_with_components_from_loaded_code()
    {
        var path = folder.Write("ana.bundle", Zip(("scenes/Arena.json", ArenaScene), ("scenes/", ""), ("textures/a.bin", "pixels")));

        var archive = AssetArchive.Open(path);
        // With the path gone, everything below has to come from what Open already took in.
        File.Delete(path);

        Assert.NotNull(archive);
        Assert.Equal(["Arena"], archive.SceneNames);
        Assert.Equal("pixels"u8.ToArray(), archive.ReadAsset("textures/a.bin"));
        Assert.Null(archive.ReadAsset("textures/b.bin"));

        var load = Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        // The load completes within this single step, and the component type that cannot be found
        // leaves the rest of the scene intact.
        Assert.Equal(["start Oyun", "gui Oyun"], Step());
        Assert.True(load.IsDone);
        Assert.Equal(["Oyun", "Empty"], SceneObject.All.Select(o => o.Name));
        Assert.IsType<Probe>(Assert.Single(SceneObject.Find("Oyun")!.Components));
        Assert.Equal(["scene 'Arena': component type 'No.Such.Component' is not in a loaded code module"], Errors);
    }

    [Fact]
    public void A_scene_description_may_start_with_a_byte_order_mark()
    {
        var path = folder.Write("ana.bundle", Zip(("scenes/Tebrin.json", "\uFEFF" + ArenaScene)));

        Assert.Equal(["Tebrin"], AssetArchive.Open(path)?.SceneNames);
    }

    [Fact]
    public void A_verified_archive_keeps_the_bytes_it_checked_whatever_happens_to_the_file()
    {
        // More than one chunk of the read, and stored, so its bytes are the archive's own.
        var big = Noise(new Random(7), 3 << 20);
        var bytes = Zip(
            ("scenes/Arena.json", Encoding.UTF8.GetBytes(ArenaScene), CompressionLevel.Optimal),
            ("textures/a.bin", "pixels"u8.ToArray(), CompressionLevel.Optimal),
            ("textures/big.bin", big, CompressionLevel.NoCompression));
        var path = folder.Write("ana.bundle", bytes);

        var archive = AssetArchive.Open(path, bytes.Length, Digest(bytes));
        // The replacement is itself a good archive, so a read that went back to the file would
        // succeed with "Other" or "changed" and be caught by the comparisons below.
        File.WriteAllBytes(path, Zip(("scenes/Other.json", ArenaScene), ("textures/a.bin", "changed")));

        Assert.NotNull(archive);
        Assert.Equal(["Arena"], archive.SceneNames);
        var first = archive.ReadAsset("textures/a.bin");
        Assert.Equal("pixels"u8.ToArray(), first);
        // Writing into the returned array must not reach the archive: the next read has to give
        // "pixels" again.
        first![0] = (byte)'X';
        Assert.Equal("pixels"u8.ToArray(), archive.ReadAsset("textures/a.bin"));
        Assert.Equal(big, archive.ReadAsset("textures/big.bin"));
        Scenes.LoadAsync("Arena", SceneLoadMode.Single);
        Assert.Equal(["start Oyun", "gui Oyun"], Step());
    }

    /// <summary>
    /// These names select the arms of the two switches in the test below. A name without an arm
    /// falls through to the unchanged bytes and the right expectation, which would open, so a new
    /// case needs an arm as well.
    /// </summary>
    public static TheoryData<string> OtherBytes =>
        ["one byte longer", "one byte shorter", "one asset byte changed", "a byte of the last chunk changed", "a digest of other bytes", "a digest in capitals", "a negative length", "no file"];

    [Theory]
    [MemberData(nameof(OtherBytes))]
    public void A_verified_open_refuses_bytes_other_than_those_expected(string what)
    {
        // Read in more than one chunk.
        var noise = Noise(new Random(7), 5 << 19);
        // The two textures are stored uncompressed so that their bytes stand unchanged in the
        // archive, where Changed can find them. The noise takes 5 << 19 = 2621440 bytes.
        var bytes = Zip(
            ("scenes/Arena.json", Encoding.UTF8.GetBytes(ArenaScene), CompressionLevel.Optimal),
            ("textures/a.bin", "pixels"u8.ToArray(), CompressionLevel.NoCompression),
            ("textures/noise.bin", noise, CompressionLevel.NoCompression));
        var (length, digest) = (bytes.Length, Digest(bytes));
        // The first four cases alter the file and keep the expectation of the original bytes; the
        // digest and length cases keep the file and alter the expectation.
        var onDisk = what switch
        {
            "one byte longer" => [.. bytes, 0],
            "one byte shorter" => bytes[..^1],
            "one asset byte changed" => Changed(bytes, "pixels"u8.ToArray()),
            "a byte of the last chunk changed" => Changed(bytes, noise[^16..]),
            _ => bytes,
        };
        (long, string) expected = what switch
        {
            "a digest of other bytes" => (length, Digest([.. bytes, 0])),
            "a digest in capitals" => (length, digest.ToUpperInvariant()),
            "a negative length" => (-1, digest),
            _ => (length, digest),
        };
        var path = Path.Combine(folder.Path, "ana.bundle");
        if (what != "no file")
        {
            File.WriteAllBytes(path, onDisk);
        }

        Assert.Null(AssetArchive.Open(path, expected.Item1, expected.Item2));
        Assert.Empty(Logged);
        // Both "changed" cases flip one bit inside a stored texture, which leaves the zip
        // structure and the scene intact. Opening with the digest of the altered bytes therefore
        // has to succeed.
        if (what.EndsWith("changed", StringComparison.Ordinal))
        {
            // Still an archive, so only the check refused it.
            Assert.NotNull(AssetArchive.Open(path, onDisk.Length, Digest(onDisk)));
        }
    }

    [Fact]
    public void Assets_are_read_when_asked_for_so_a_broken_one_answers_nothing_and_is_logged()
    {
        var bytes = Zip(
            ("scenes/Arena.json", Encoding.UTF8.GetBytes(ArenaScene), CompressionLevel.Optimal),
            ("textures/short.bin", new byte[1000], CompressionLevel.Optimal),
            ("textures/huge.bin", new byte[1000], CompressionLevel.Optimal),
            ("textures/a.bin", "pixels"u8.ToArray(), CompressionLevel.NoCompression));
        // short.bin holds 1000 bytes but claims 2000, and huge.bin claims HugeSize. The digest
        // below is taken after this rewriting, so the verified open accepts the archive and the
        // fault appears only on reading.
        bytes = Declare(Declare(bytes, "textures/short.bin", 2000), "textures/huge.bin", HugeSize);
        var path = folder.Write("ana.bundle", bytes);

        foreach (var archive in new[] { AssetArchive.Open(path), AssetArchive.Open(path, bytes.Length, Digest(bytes)) })
        {
            Assert.NotNull(archive);
            // Taken after both opens, so that the limit applies to the two failing reads alone.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(archive.ReadAsset("textures/short.bin"));
            Assert.Null(archive.ReadAsset("textures/huge.bin"));
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 8L << 20);
            Assert.Equal("pixels"u8.ToArray(), archive.ReadAsset("textures/a.bin"));
        }
        // Two broken assets in each of two archives make four errors; the good asset adds none.
        Assert.Equal(4, Errors.Count(e => e.StartsWith("asset 'textures/", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_exception_escapes_either_open_for_thousands_of_damaged_archives()
    {
        // The fixed seed repeats the same damage on every run, so a reported round can be
        // reproduced. One generator serves everything, so an added or removed draw changes all the
        // rounds after it.
        var random = new Random(20_240_611);
        var original = Zip(
            ("scenes/Arena.json", Encoding.UTF8.GetBytes(ArenaScene), CompressionLevel.Optimal),
            ("scenes/Tebrin.json", """{"objects":[{"name":"Oyun","components":["Tebrin.Platform.Tests.Probe"]}]}"""u8.ToArray(), CompressionLevel.NoCompression),
            ("textures/a.bin", Noise(random, 300), CompressionLevel.NoCompression),
            ("textures/b.bin", new byte[2000], CompressionLevel.Optimal));
        var path = Path.Combine(folder.Path, "ana.bundle");
        var outcomes = new HashSet<bool>();
        for (var round = 0; round < 3000; round++)
        {
            var (how, bytes) = Damage(original, random);
            File.WriteAllBytes(path, bytes);
            try
            {
                // The length and digest are those of the damaged bytes, so the verified open gets
                // past its check and has to cope with the damage itself.
                foreach (var archive in new[] { AssetArchive.Open(path), AssetArchive.Open(path, bytes.Length, Digest(bytes)) })
                {
                    outcomes.Add(archive is null);
                    // The last two names match no ordinary asset and check that odd requests do
                    // not throw either.
                    foreach (var asset in new[] { "textures/a.bin", "textures/b.bin", "scenes/", "" })
                    {
                        archive?.ReadAsset(asset);
                    }
                }
            }
            catch (Exception exception)
            {
                Assert.Fail($"round {round}, {how}: {exception}");
            }
        }
        // Damage of every kind both kept some archives opening and broke others.
        Assert.Equal([false, true], outcomes.Order());
    }

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Picks one kind of damage at random and returns it with a description for the failure
    /// message. It works on a copy, so each round starts again from the intact original.
    /// </summary>
    private static (string How, byte[] Bytes) Damage(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        // Next(6) gives 0 to 5 and default takes both 4 and 5, so about a third of the rounds get
        // a spoilt scene.
        switch (random.Next(6))
        {
            case 0:
                var flips = random.Next(1, 5);
                for (var i = 0; i < flips; i++)
                {
                    // The mask is 1 to 255, never 0, so each flip changes its byte, though two
                    // flips may hit the same one.
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                }
                return ($"{flips} bytes flipped", bytes);
            case 1:
                // Keeps between 0 and Length - 1 bytes, so at least one is lost and the file may
                // end up empty.
                var keep = random.Next(bytes.Length);
                return ($"cut to {keep} bytes", bytes[..keep]);
            case 2:
                // The upper bound of Next is exclusive; the + 1 lets the insertion also fall after
                // the last byte.
                var at = random.Next(bytes.Length + 1);
                var inserted = Noise(random, random.Next(1, 9));
                return ($"{inserted.Length} bytes inserted at {at}", [.. bytes[..at], .. inserted, .. bytes[at..]]);
            case 3:
                var name = random.Next(2) == 0 ? "scenes/Tebrin.json" : "scenes/Arena.json";
                uint size = random.Next(4) switch { 0 => uint.MaxValue, 1 => HugeSize, 2 => 0, _ => (uint)random.Next() };
                // When compressedToo is drawn, the same value goes into both size fields.
                return ($"{name} declared {size} bytes", Declare(bytes, name, size, compressedToo: random.Next(2) == 0));
            default:
                var scene = Scene(random);
                // Builds a fresh archive around the scene and reports the scene in hex, since its
                // bytes may not be printable text.
                return ($"scene {Convert.ToHexString(scene)}", Zip(
                    ("scenes/Tebrin.json", scene, random.Next(2) == 0 ? CompressionLevel.Optimal : CompressionLevel.NoCompression),
                    ("textures/a.bin", "pixels"u8.ToArray(), CompressionLevel.NoCompression)));
        }
    }

    /// <summary>A scene description gone wrong: chunks of the form with wrong types, stray bytes and invalid UTF-8.</summary>
    private static byte[] Scene(Random random)
    {
        // Among the raw bytes, C3 28 is a lead byte without its continuation, FF never occurs in
        // UTF-8, ED A0 80 encodes a surrogate, and EF BB BF is a byte order mark, which is valid
        // UTF-8 but out of place in the middle.
        byte[][] chunks =
        [
            """{"objects":["""u8.ToArray(), """{"name":"""u8.ToArray(), "\"components\":["u8.ToArray(), "\"Oyun\""u8.ToArray(),
            "1"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "{}"u8.ToArray(), "[]"u8.ToArray(), "]"u8.ToArray(), "}"u8.ToArray(),
            ","u8.ToArray(), ":"u8.ToArray(), "\""u8.ToArray(), "\\u12"u8.ToArray(), [0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF],
        ];
        // Starts with a correct beginning, so the reader is already inside an object's name before
        // the 1 to 11 random chunks follow.
        var scene = new List<byte>("""{"objects":[{"name":"""u8.ToArray());
        for (var count = random.Next(1, 12); count > 0; count--)
        {
            scene.AddRange(chunks[random.Next(chunks.Length)]);
        }
        return [.. scene];
    }

    private static byte[] Noise(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Gives 64 lower-case hex digits. The case matters: the verified open refuses the same digest
    /// in capitals.
    /// </summary>
    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Puts raw bytes in place of the first occurrence of the placeholder. They cannot travel
    /// inside the string, because encoding it always yields valid UTF-8. The placeholder must occur
    /// in the JSON, or the slice throws.
    /// </summary>
    private static byte[] Utf8(string json, string placeholder, byte[] instead)
    {
        var at = json.IndexOf(placeholder, StringComparison.Ordinal);
        return [.. Encoding.UTF8.GetBytes(json[..at]), .. instead, .. Encoding.UTF8.GetBytes(json[(at + placeholder.Length)..])];
    }

    private static byte[] Changed(byte[] bytes, byte[] content)
    {
        var changed = (byte[])bytes.Clone();
        // Flips the lowest bit of the first byte of the first match, so "pixels" becomes "qixels".
        // The content has to stand uncompressed in the archive; when it is not found, the index is
        // -1 and this throws.
        changed[bytes.AsSpan().IndexOf(content)] ^= 1;
        return changed;
    }

    /// <summary>The zip with an entry's declared size (and, when asked, its compressed size) rewritten in both of its headers.</summary>
    private static byte[] Declare(byte[] zip, string entryName, uint size, bool compressedToo = false)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entryName);
        var span = bytes.AsSpan();
        // Tries every offset instead of following the zip's structure. The bound leaves room for
        // the 46 fixed bytes of a central header, which also keeps both name positions within the
        // array.
        for (var at = 0; at + 46 <= bytes.Length; at++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            // Local header: sizes at 18 and 22, name at 30; central header: sizes at 20 and 24, name at 46.
            var (compressed, nameAt) = signature switch
            {
                0x04034B50 => (18, 30),
                0x02014B50 => (20, 46),
                _ => (-1, -1),
            };
            // The name is compared as a prefix, so an entry whose name merely begins with
            // entryName would be rewritten too.
            if (compressed < 0 || !span[(at + nameAt)..].StartsWith(name))
            {
                continue;
            }
            // The uncompressed size directly follows the compressed one in both headers: 18 + 4 =
            // 22 and 20 + 4 = 24.
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + compressed + 4)..], size);
            if (compressedToo)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(span[(at + compressed)..], size);
            }
        }
        return bytes;
    }

    /// <summary>
    /// Tuples of two select this overload, which encodes the text as UTF-8 and passes tuples of
    /// three on to the one below.
    /// </summary>
    private static byte[] Zip(params (string Name, string Content)[] entries) =>
        Zip([.. entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Content), CompressionLevel.Optimal))]);

    private static byte[] Zip(params (string Name, byte[] Content, CompressionLevel Level)[] entries)
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes the central directory, so ToArray has to come after this
        // block, and leaveOpen keeps the buffer from being closed with it.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content, level) in entries)
            {
                // The stream is closed at the end of each pass, because an archive in Create mode
                // allows only one entry to be open for writing at a time.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(content);
            }
        }
        return buffer.ToArray();
    }
}
