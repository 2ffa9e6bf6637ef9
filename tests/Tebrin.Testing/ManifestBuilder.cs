using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Testing;

/// <summary>
/// Manifest text in the form the publisher writes: "kabuk", "surum" and "no", then the file
/// entries inside "dosyalar", one member a line. Knobs leave a member out or add members, for
/// tests of what the shell makes of such a manifest.
/// </summary>
public sealed class ManifestBuilder
{
    public const string ModuleName = "OyunKodu.dll.bytes";

    public const string ArchiveName = "ana.bundle";

    private readonly List<string> members = [];
    private readonly List<string> entries = [];

    /// <param name="no">The build number; null leaves "no" out.</param>
    /// <param name="surum">The version label; null leaves "surum" out.</param>
    /// <param name="kabuk">The shell tag; null leaves "kabuk" out.</param>
    public ManifestBuilder(long? no, string? surum = "1.0", string? kabuk = "1")
    {
        if (kabuk is not null)
        {
            members.Add($"\"kabuk\": \"{kabuk}\"");
        }
        if (surum is not null)
        {
            members.Add($"\"surum\": \"{surum}\"");
        }
        if (no is { } number)
        {
            members.Add(string.Create(CultureInfo.InvariantCulture, $"\"no\": {number}"));
        }
    }

    /// <summary>The manifest's text.</summary>
    public string Text
    {
        get
        {
            var text = new StringBuilder("{\n");
            var body = new List<string>(members);
            var files = "{\n" + string.Concat(entries.Select((e, i) => "    " + e + (i < entries.Count - 1 ? ",\n" : "\n"))) + "  }";
            body.Add($"\"dosyalar\": {files}");
            text.AppendJoin(",\n", body.Select(m => "  " + m)).Append("\n}\n");
            return text.ToString();
        }
    }

    /// <summary>The manifest's text as UTF-8 without a byte-order mark, as it is signed and served.</summary>
    public byte[] Bytes => Encoding.UTF8.GetBytes(Text);

    /// <summary>The SHA-256 digest of <paramref name="content"/> as a manifest entry holds it: 64 lower-case hex digits.</summary>
    public static string Digest(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content));

    /// <summary>Adds the entry for a file with this content: its digest and size.</summary>
    public ManifestBuilder File(string name, byte[] content) => File(name, Digest(content), content.Length);

    /// <summary>Adds an entry with the given digest text and size, which need not fit any file.</summary>
    public ManifestBuilder File(string name, string h, long s)
    {
        entries.Add(string.Create(CultureInfo.InvariantCulture, $"\"{name}\": {{ \"h\": \"{h}\", \"s\": {s} }}"));
        return this;
    }

    /// <summary>Adds the entries of the shell's two files, module first.</summary>
    public ManifestBuilder Build(byte[] module, byte[] archive) => File(ModuleName, module).File(ArchiveName, archive);

    /// <summary>Adds a member to the top-level object, written as given, after "kabuk", "surum" and "no".</summary>
    public ManifestBuilder Member(string text)
    {
        members.Add(text);
        return this;
    }

    public override string ToString() => Text;
}
