/*
 * Checks how TbKabuk.Dogrula decides whether a hot directory holds a complete signed build, by its
 * answer, the manifest it gives out and the lines it logs. A test fills a HotDir through Complete,
 * spoils one thing and passes the folder to Validate, which returns "yes" or "no" followed by the
 * log lines. Complete rewrites both data files, the manifest and the signature, so damage has to
 * be done after the last call to it. The expected lines also fix the order of the checks: the
 * module comes before the archive, and the first mismatch ends the validation.
 */
using System.Security.Cryptography;
using System.Text;

public class HotDirectoryTests
{
    private const string CodeName = "OyunKodu.dll.bytes";
    private const string BundleName = "ana.bundle";
    /// <summary>
    /// The constants hold whole lines with level and prefix, because they are compared with the
    /// captured log as it stands.
    /// </summary>
    private const string BadSignature = "error: [TBKBUK] inen kodun imzası tutmuyor";
    private const string OtherShell = "warning: [TBKBUK] inen kod başka kabuk için";
    /// <summary>
    /// Ends in a space, since the name of the file that does not match is appended.
    /// </summary>
    private const string FileWrong = "warning: [TBKBUK] inen dosya tutmuyor: ";
    private const string Unreadable = "warning: [TBKBUK] inen kod okunamadı: ";

    /// <summary>A hot directory inside a temp folder, filled with a signed build on request.</summary>
    private sealed class HotDir : IDisposable
    {
        private readonly TempFolder root = new();

        /// <summary>
        /// A subfolder that does not exist until Complete creates it, which lets a test validate a
        /// missing directory as well.
        /// </summary>
        public string Dir => root.File("sicak");

        /// <summary>
        /// The fixed seed gives the same bytes in each run. Size and seed differ from those of the
        /// bundle, so neither file can pass for the other.
        /// </summary>
        public byte[] Code { get; } = RandomBytes(3000, 1);

        public byte[] Bundle { get; } = RandomBytes(5000, 2);

        public string Of(string name) => Path.Combine(Dir, name);

        /// <summary>A manifest for shell "1", version "2.0" and the given build number, as yet without file entries.</summary>
        public static ManifestBuilder Manifest(long no = 12) => new(no, surum: "2.0");

        /// <summary>A manifest whose members before the file entries are <paramref name="head"/> as written.</summary>
        public static ManifestBuilder Manifest(string head) => new ManifestBuilder(no: null, surum: null, kabuk: null).Member(head);

        /// <summary>The manifest's text with the entries of this build's two files.</summary>
        public string Text(ManifestBuilder? manifest = null) => (manifest ?? Manifest()).Build(Code, Bundle).Text;

        /// <summary>
        /// Without a text it uses the standard manifest for both files. A second call with another
        /// text restores the files and signs again, so a test can change the manifest and still
        /// have a valid signature.
        /// </summary>
        public HotDir Complete(string? text = null)
        {
            Directory.CreateDirectory(Dir);
            Put(CodeName, Code);
            Put(BundleName, Bundle);
            Sign(Encoding.UTF8.GetBytes(text ?? Text()));
            return this;
        }

        /// <summary>
        /// The signature is made over exactly these bytes, so a byte order mark or other line
        /// breaks are covered by it too.
        /// </summary>
        public void Sign(byte[] manifest) => Signer.WriteSigned(Dir, manifest);

        public void Put(string name, byte[] bytes) => File.WriteAllBytes(Of(name), bytes);

        /// <summary>Holds the file open exclusively: a second open fails as an unreadable file does.</summary>
        public FileStream Lock(string name) => new(Of(name), FileMode.Open, FileAccess.Read, FileShare.None);

        /// <summary>
        /// Provokes the same failure to get the platform's own message, so no wording is fixed in
        /// the test. It must be called while the file is locked; if the open succeeds, the
        /// assertion fails.
        /// </summary>
        public static string OpenFailure(string path) =>
            Assert.ThrowsAny<IOException>(() => File.OpenRead(path).Dispose()).Message;

        public void Dispose() => root.Dispose();

        private static byte[] RandomBytes(int count, int seed)
        {
            var bytes = new byte[count];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }
    }

    /// <summary>Answer and log lines of one validation; checks that it left the folder as it was.</summary>
    private static string[] Validate(string dir, out TbKabuk.Man? man)
    {
        // Validation may only read. Taking the snapshot before and after makes any test that uses
        // this helper fail when a file is added, removed or rewritten.
        var before = Snapshot(dir);
        using var log = new LogCapture();
        var answer = TbKabuk.Dogrula(dir, out man);
        Assert.Equal(before, Snapshot(dir));
        // The manifest must be given out exactly when the answer is yes, so a caller cannot
        // receive one from a rejected build.
        Assert.Equal(answer, man != null);
        return [answer ? "yes" : "no", .. log.Lines];
    }

    private static string[] Validate(string dir) => Validate(dir, out _);

    /// <summary>
    /// Files are described by length and write time, not by content. A missing folder gives
    /// "missing" and an empty one an empty string, so creating the folder would show up as well.
    /// </summary>
    private static string Snapshot(string dir) => !Directory.Exists(dir)
        ? "missing"
        : string.Join('\n', Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}" : p + "/"));

    /// <summary>
    /// Inverts the lowest bit of one byte, as in 0x41 becoming 0x40. The length stays the same, so
    /// only a digest or signature can reveal the change.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at) => bytes.Select((b, i) => i == at ? (byte)(b ^ 1) : b).ToArray();

    [Theory]
    [InlineData("plain", 12)]
    [InlineData("build 0", 0)]
    [InlineData("largest build", long.MaxValue)]
    [InlineData("mark and CR LF", 12)]
    [InlineData("extras", 12)]
    public void Complete_signed_build_validates_and_gives_its_manifest(string form, long no)
    {
        using var hot = new HotDir();
        var text = hot.Text(HotDir.Manifest(no));
        if (form == "mark and CR LF")
        {
            hot.Complete();
            // Signed again after the change, so the signature holds and the case depends only on
            // reading a manifest with a mark and CR LF.
            hot.Sign(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n"))).ToArray());
        }
        else if (form == "extras")
        {
            // x.dll is listed but not on disk, and the listed partial file differs from the one
            // written below. The build must still validate, so entries other than the two needed
            // files are not checked.
            hot.Complete(HotDir.Manifest().File("x.dll", [1]).File(CodeName, hot.Code)
                .File(BundleName + ".part", [2]).File(BundleName, hot.Bundle).Text);
            hot.Put(CodeName + ".part", [9, 9]);
            hot.Put(BundleName + ".part", []);
            hot.Put("notes.txt", [3]);
            Directory.CreateDirectory(hot.Of("sub"));
        }
        else
        {
            hot.Complete(text);
        }

        Assert.Equal(["yes"], Validate(hot.Dir, out var man));
        Assert.NotNull(man);
        Assert.Equal(no, man.no);
        Assert.Equal("2.0", man.surum);
        // Digests are lower-case hexadecimal SHA-256, and the manifest that is given out carries
        // them as listed.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(hot.Bundle)), man.dosyalar[BundleName].h);
        Assert.Equal(hot.Code.Length, man.dosyalar[CodeName].s);
    }

    [Theory]
    [InlineData("no folder")]
    [InlineData("empty folder")]
    [InlineData("manifest only")]
    [InlineData("signature only")]
    public void Missing_manifest_or_signature_answers_no_without_a_line(string state)
    {
        using var hot = new HotDir();
        if (state != "no folder")
        {
            // Starts from a valid build, so the file removed afterwards is the only reason for the
            // answer.
            hot.Complete();
            if (state == "empty folder")
            {
                Directory.Delete(hot.Dir, recursive: true);
                Directory.CreateDirectory(hot.Dir);
            }
            // "manifest only" removes the signature, the other states the manifest. In the empty
            // folder there is nothing to remove, and File.Delete accepts that.
            File.Delete(hot.Of(state == "manifest only" ? "sicak.sig" : "sicak.json"));
            if (state == "signature only")
            {
                Assert.True(File.Exists(hot.Of("sicak.sig")));
            }
        }
        // No line is expected, because a directory without a download is an ordinary state and not
        // a fault to report.
        Assert.Equal(["no"], Validate(hot.Dir));
    }

    [Theory]
    [InlineData("utf-8 mark")]
    [InlineData("utf-16 mark")]
    [InlineData("utf-16 big-endian mark")]
    [InlineData("utf-32 mark")]
    [InlineData("final line break")]
    [InlineData("lines of 76 with CR LF")]
    public void Signature_file_read_as_text_validates_in_any_unicode_form(string form)
    {
        using var hot = new HotDir().Complete();
        var sig = File.ReadAllText(hot.Of("sicak.sig"));
        (Encoding encoding, string text) = form switch
        {
            "utf-8 mark" => ((Encoding, string))(new UTF8Encoding(true), sig),
            "utf-16 mark" => (new UnicodeEncoding(false, true), sig),
            "utf-16 big-endian mark" => (new UnicodeEncoding(true, true), sig),
            "utf-32 mark" => (new UTF32Encoding(false, true), sig),
            "final line break" => (new UTF8Encoding(false), sig + "\n"),
            "lines of 76 with CR LF" => (new UTF8Encoding(false), string.Join("\r\n", sig.Chunk(76).Select(c => new string(c))) + "\r\n"),
            _ => throw new ArgumentException(form),
        };
        // GetBytes does not write the byte order mark, so the preamble is put in front by hand; it
        // is empty for the last two forms. Line breaks do no harm there, since Base64 decoding
        // skips white space.
        hot.Put("sicak.sig", encoding.GetPreamble().Concat(encoding.GetBytes(text)).ToArray());
        Assert.Equal(["yes"], Validate(hot.Dir));
    }

    [Theory]
    [InlineData("empty file")]
    [InlineData("other bytes")]
    [InlineData("other key")]
    [InlineData("manifest changed after signing")]
    public void Signature_that_does_not_verify_gives_the_error_line_alone(string fault)
    {
        using var hot = new HotDir().Complete();
        // Read before the damage, because two of the cases sign these bytes again, changed or with
        // another key.
        var manifest = File.ReadAllBytes(hot.Of("sicak.json"));
        switch (fault)
        {
            case "empty file": hot.Put("sicak.sig", []); break;
            case "other bytes": File.WriteAllText(hot.Of("sicak.sig"), Signer.Sign(Flip(manifest, 5))); break;
            case "other key": File.WriteAllText(hot.Of("sicak.sig"), Signer.Sign(manifest, Signer.Other)); break;
            // A line break at the end leaves the JSON valid, so the rejection can only come from
            // the signature over the exact bytes.
            default: hot.Put("sicak.json", manifest.Append((byte)'\n').ToArray()); break;
        }
        Assert.Equal(["no", BadSignature], Validate(hot.Dir));
    }

    [Fact]
    public void Signature_that_is_not_base64_gives_the_check_warning_then_the_error()
    {
        using var hot = new HotDir().Complete();
        File.WriteAllText(hot.Of("sicak.sig"), "not*base64");
        // Takes the message from the same decoder, so the comparison holds in whatever language
        // the platform reports it.
        var decoder = Assert.Throws<FormatException>(() => Convert.FromBase64String("not*base64")).Message;
        Assert.Equal(["no", "warning: [TBKBUK] imza denetlenemedi: " + decoder, BadSignature], Validate(hot.Dir));
    }

    [Theory]
    [InlineData("\"kabuk\": \"2\", \"no\": 12")]
    [InlineData("\"surum\": \"2.0\", \"no\": 12")]
    [InlineData("\"kabuk\": \" 1\", \"no\": 12")]
    [InlineData("\"kabuk\": 1, \"no\": 12")]
    [InlineData("\"kabuk\": \"1\", \"surum\": \"2.0\"")]
    [InlineData("\"kabuk\": \"1\", \"no\": \"12\"")]
    public void Signed_manifest_for_another_shell_or_without_build_number_is_rejected(string head)
    {
        using var hot = new HotDir();
        // The manifest is signed properly, so the signature passes and the head decides. The tag
        // must be the text "1": a leading space or the number 1 is refused, and so is a build
        // number written as text.
        hot.Complete(hot.Text(HotDir.Manifest(head)));
        Assert.Equal(["no", OtherShell], Validate(hot.Dir));
    }

    [Theory]
    [InlineData("no entry for the archive", BundleName)]
    [InlineData("no entry for the module", CodeName)]
    [InlineData("archive entry in other letter case", BundleName)]
    [InlineData("module missing", CodeName)]
    [InlineData("archive missing", BundleName)]
    [InlineData("archive is a folder", BundleName)]
    [InlineData("both files wrong", CodeName)]
    [InlineData("module one byte longer", CodeName)]
    [InlineData("archive one byte shorter", BundleName)]
    [InlineData("module empty", CodeName)]
    [InlineData("module one byte changed", CodeName)]
    [InlineData("archive one byte changed", BundleName)]
    public void First_file_of_the_list_that_does_not_match_is_named(string fault, string named)
    {
        using var hot = new HotDir().Complete();
        switch (fault)
        {
            case "no entry for the archive": hot.Complete(HotDir.Manifest().File(CodeName, hot.Code).Text); break;
            case "no entry for the module": hot.Complete(HotDir.Manifest().File(BundleName, hot.Bundle).Text); break;
            // Names are matched by exact letter case, so "Ana.bundle" does not count as an entry
            // for ana.bundle.
            case "archive entry in other letter case": hot.Complete(HotDir.Manifest().File(CodeName, hot.Code).File("Ana.bundle", hot.Bundle).Text); break;
            case "module missing": File.Delete(hot.Of(CodeName)); break;
            case "archive missing": File.Delete(hot.Of(BundleName)); break;
            case "archive is a folder": File.Delete(hot.Of(BundleName)); Directory.CreateDirectory(hot.Of(BundleName)); break;
            // With both files spoiled, only the module is named: it is first in the list and
            // validation stops there.
            case "both files wrong": hot.Put(CodeName, Flip(hot.Code, 0)); hot.Put(BundleName, Flip(hot.Bundle, 0)); break;
            case "module one byte longer": hot.Put(CodeName, hot.Code.Append((byte)0).ToArray()); break;
            case "archive one byte shorter": hot.Put(BundleName, hot.Bundle[..^1]); break;
            case "module empty": hot.Put(CodeName, []); break;
            case "module one byte changed": hot.Put(CodeName, Flip(hot.Code, hot.Code.Length - 1)); break;
            // Offset 2500 lies in the middle of the 5000 bytes, so a digest of just the beginning
            // or end would miss it.
            case "archive one byte changed": hot.Put(BundleName, Flip(hot.Bundle, 2500)); break;
            // Stops a mistyped case name from testing an undamaged build by accident.
            default: throw new ArgumentException(fault);
        }
        Assert.Equal(["no", FileWrong + named], Validate(hot.Dir));
    }

    // An exclusively held file cannot be opened, so whether validation opened a file shows in
    // its answer: it tells which tests ran before which.
    [Theory]
    [InlineData("module one byte longer", CodeName, CodeName, false)]
    [InlineData("no entry for the module", CodeName, CodeName, false)]
    [InlineData("no entry for the archive", CodeName, CodeName, true)]
    [InlineData("archive one byte changed", BundleName, BundleName, true)]
    [InlineData("none", CodeName, null, true)]
    [InlineData("none", "sicak.json", null, true)]
    [InlineData("none", "sicak.sig", null, true)]
    public void Unreadable_file_gives_the_read_warning_only_when_it_is_opened(string fault, string locked, string? named, bool opened)
    {
        using var hot = new HotDir().Complete();
        switch (fault)
        {
            case "module one byte longer": hot.Put(CodeName, hot.Code.Append((byte)0).ToArray()); break;
            case "no entry for the module": hot.Complete(HotDir.Manifest().File(BundleName, hot.Bundle).Text); break;
            case "no entry for the archive": hot.Complete(HotDir.Manifest().File(CodeName, hot.Code).Text); break;
            // The length still fits, so the archive must be opened to find the change, and the
            // lock then turns the mismatch into a read warning. A wrong length or a missing entry
            // for the locked module is found without opening it.
            case "archive one byte changed": hot.Put(BundleName, Flip(hot.Bundle, 2500)); break;
        }
        // Locked only after the damage is done, since an exclusively held file could not be
        // rewritten.
        using var held = hot.Lock(locked);
        // The expected message is fetched while the lock is held, as it describes the failure that
        // validation itself meets.
        var line = opened ? Unreadable + HotDir.OpenFailure(hot.Of(locked)) : FileWrong + named;
        Assert.Equal(["no", line], Validate(hot.Dir));
    }
}
