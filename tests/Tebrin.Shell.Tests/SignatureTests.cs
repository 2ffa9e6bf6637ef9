/*
 * Checks TbKabuk.ImzaTutar, which decides whether a base64 signature fits some bytes, and
 * TbKabuk.Sha, which gives a file's SHA-256 as hex. Check runs ImzaTutar under a LogCapture and
 * returns the answer with the log lines, which separates three outcomes: yes, a plain no, and a no
 * with a warning when the check could not be made. Signer makes the signatures, with the
 * development key unless a case asks for another. The digest tests write real files into a
 * temporary folder.
 */
using System.Security.Cryptography;
using System.Text;

public class SignatureTests
{
    /// <summary>
    /// Starts with the level word that LogCapture puts in front of each message; the tests append
    /// the reason to it.
    /// </summary>
    private const string Warning = "warning: [TBKBUK] imza denetlenemedi: ";
    /// <summary>
    /// Must stay above Good: static fields are initialised in textual order, and Good signs these
    /// bytes. Cases that need altered data build a new array, because this one is shared.
    /// </summary>
    private static readonly byte[] Manifest = new ManifestBuilder(no: 7).Bytes;
    private static readonly string Good = Signer.Sign(Manifest);

    /// <summary>The answer ("yes" or "no") followed by the log lines the check wrote.</summary>
    private static string[] Check(byte[]? data, string? sig)
    {
        // LogCapture keeps only lines written on the thread that made it, so the check has to run
        // here and not in a task.
        using var log = new LogCapture();
        var answer = TbKabuk.ImzaTutar(data, sig) ? "yes" : "no";
        return [answer, .. log.Lines];
    }

    /// <summary>
    /// The last piece may be shorter than the width, and no newline follows it; the caller adds
    /// that.
    /// </summary>
    private static string Lines(string text, int width, string newline) =>
        string.Join(newline, text.Chunk(width).Select(c => new string(c)));

    /// <summary>
    /// Around the text any Unicode white space is allowed, but the inner breaks use only space,
    /// tab, CR and LF, the characters the base64 decoder skips.
    /// </summary>
    [Theory]
    [InlineData("{0}")]
    [InlineData("{0}\n")]
    [InlineData("{0}\r\n")]
    [InlineData(" \t {0}")]
    [InlineData("\u3000\u00A0{0}\u2029\u0085\u2028\v\f")]
    [InlineData("lines:64:\n")]
    [InlineData("lines:64:\r\n")]
    [InlineData("lines:76:\n")]
    [InlineData("lines:76:\r\n")]
    [InlineData("lines:4: \t")]
    public void Signature_text_verifies_through_surrounding_and_inner_white_space(string form)
    {
        // "lines:64:\n" splits at the colons into the word, the width 64 and the newline text; the
        // other forms are format strings with the signature at {0}.
        var text = form.StartsWith("lines:", StringComparison.Ordinal)
            ? Lines(Good, int.Parse(form.Split(':')[1]), form.Split(':')[2]) + "\n"
            : string.Format(form, Good);
        Assert.Equal(["yes"], Check(Manifest, text));
    }

    public static TheoryData<string> NotVerifying => new(
        "line ending changed", "mark added", "mark removed", "one byte changed", "one byte more",
        "sha1", "pss", "other key", "signature byte flipped", "signature cut short");

    [Theory]
    [MemberData(nameof(NotVerifying))]
    public void Signature_that_does_not_fit_answers_no_without_a_line(string fault)
    {
        var mark = Encoding.UTF8.GetPreamble();
        var marked = mark.Concat(Manifest).ToArray();
        var sig = Convert.FromBase64String(Good);
        // Each fault leaves the signature as valid base64, so the check is really made and fails
        // without a warning. "signature cut short" therefore drops three decoded bytes and encodes
        // the rest again. "line ending changed" relies on Manifest containing a line feed; without
        // one the bytes would stay the same and the answer would be yes.
        var (data, text) = fault switch
        {
            "line ending changed" => (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Manifest).Replace("\n", "\r\n")), Good),
            "mark added" => (marked, Good),
            "mark removed" => (Manifest, Signer.Sign(marked)),
            "one byte changed" => (Manifest.Select((b, i) => i == 20 ? (byte)(b ^ 1) : b).ToArray(), Good),
            "one byte more" => (Manifest.Append((byte)' ').ToArray(), Good),
            "sha1" => (Manifest, Signer.Sign(Manifest, hash: HashAlgorithmName.SHA1)),
            "pss" => (Manifest, Signer.Sign(Manifest, padding: RSASignaturePadding.Pss)),
            "other key" => (Manifest, Signer.Sign(Manifest, Signer.Other)),
            "signature byte flipped" => (Manifest, Convert.ToBase64String(sig.Select((b, i) => i == 100 ? (byte)(b ^ 0x80) : b).ToArray())),
            "signature cut short" => (Manifest, Convert.ToBase64String(sig[..^3])),
            _ => throw new ArgumentException(fault),
        };
        Assert.Equal(["no"], Check(data, text));
    }

    [Fact]
    public void Absent_bytes_or_absent_or_empty_text_answer_no_without_a_line()
    {
        Assert.Equal(["no"], Check(null, Good));
        Assert.Equal(["no"], Check(Manifest, null));
        Assert.Equal(["no"], Check(Manifest, ""));
    }

    [Fact]
    public void Empty_message_verifies_only_under_a_signature_over_nothing()
    {
        // An empty array is a message in its own right and can verify, whereas null bytes are
        // answered with no.
        Assert.Equal(["yes"], Check([], Signer.Sign([])));
        Assert.Equal(["no"], Check([], Good));
    }

    /// <summary>
    /// Blank text is not the same as empty text: "" gives a silent no, while text that is only
    /// white space is reported as an empty signature.
    /// </summary>
    [Theory]
    [InlineData("\n")]
    [InlineData("   ")]
    [InlineData("\t \r\n\v\f\u00A0\u2003")]
    public void Blank_text_is_a_check_that_could_not_be_made(string blank) =>
        Assert.Equal(["no", Warning + "The signature is empty."], Check(Manifest, blank));

    [Theory]
    [InlineData("url-safe")]
    [InlineData("mark in front")]
    [InlineData("no-break space inside")]
    [InlineData("last character missing")]
    [InlineData("dash only")]
    public void Text_that_is_not_base64_gives_the_decoder_message(string fault)
    {
        var text = fault switch
        {
            "url-safe" => Good.Replace('+', '-').Replace('/', '_'),
            "mark in front" => "\uFEFF" + Good,
            "no-break space inside" => Good[..100] + "\u00A0" + Good[100..],
            "last character missing" => Good[..^1],
            "dash only" => "-",
            _ => throw new ArgumentException(fault),
        };
        // Guards the url-safe case, which changes nothing if the signature happens to contain
        // neither + nor /.
        Assert.NotEqual(Good, text);
        // The expected message comes from the decoder itself, so the test does not depend on its
        // wording. Trim leaves U+FEFF in place because .NET does not count it as white space.
        var decoder = Assert.Throws<FormatException>(() => Convert.FromBase64String(text.Trim()));
        Assert.Equal(["no", Warning + decoder.Message], Check(Manifest, text));
    }

    /// <summary>
    /// WriteAllText adds no byte order mark, so the empty case is a file of zero bytes.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void Digest_of_known_content(string content, string digest)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("f"), content);
        Assert.Equal(digest, TbKabuk.Sha(dir.File("f")));
    }

    [Fact]
    public void Digest_streams_over_many_blocks_in_lower_case_hex_and_changes_with_one_byte()
    {
        using var dir = new TempFolder();
        var path = dir.File("big");
        // Not a multiple of SHA-256's 64-byte block: 15625 blocks and 3 bytes over, so a partial
        // last block is covered.
        var bytes = new byte[1_000_003];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        var digest = TbKabuk.Sha(path);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), digest);
        Assert.Matches("^[0-9a-f]{64}$", digest);
        Assert.Equal(digest, TbKabuk.Sha(path));

        // Flips a single bit far into the file, which a digest of only the first part would miss.
        bytes[777_777] ^= 1;
        File.WriteAllBytes(path, bytes);
        Assert.NotEqual(digest, TbKabuk.Sha(path));
    }

    [Fact]
    public void Digest_releases_the_file_when_it_returns()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("f"), "x");
        TbKabuk.Sha(dir.File("f"));
        // Linux emulates sharing with advisory locks: an exclusive open fails while a reader remains.
        using var exclusive = new FileStream(dir.File("f"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>
    /// Sha lets the exception reach its caller, unlike ImzaTutar, which turns undecodable text into
    /// a no with a warning.
    /// </summary>
    [Fact]
    public void Digest_of_a_missing_file_throws()
    {
        using var dir = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => TbKabuk.Sha(dir.File("missing")));
    }
}
