using System.Globalization;
using System.Text;

namespace Tebrin.Publish;

/// <summary>The manifest as the publisher writes it.</summary>
internal static class ManifestText
{
    // Throws instead of writing a replacement character the shell would read back differently.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Why the shell could not read this version label back as written, or null.</summary>
    internal static string? LabelProblem(string label)
    {
        foreach (char c in label)
        {
            if (c is '"' or '\\' || char.IsControl(c))
            {
                return $"the version label holds U+{(int)c:X4}; it may not hold '\"', '\\' or a control character, " +
                       "which the shell would not read back as written";
            }
        }
        return null;
    }

    /// <summary>
    /// UTF-8 without a byte-order mark. Written by hand: a JSON writer would escape characters the
    /// shell reads literally, and each file object must hold "h" then "s" and nothing else.
    /// </summary>
    internal static byte[] Write(string label, long no, IReadOnlyList<(string Name, FileEntry Entry)> files)
    {
        if (LabelProblem(label) is { } problem)
        {
            throw new UserError(problem);
        }
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append("  \"kabuk\": \"").Append(TbKabuk.KABUK).Append("\",\n");
        text.Append("  \"surum\": \"").Append(label).Append("\",\n");
        text.Append(CultureInfo.InvariantCulture, $"  \"no\": {no},\n");
        text.Append("  \"dosyalar\": {\n");
        for (int i = 0; i < files.Count; i++)
        {
            (string name, FileEntry entry) = files[i];
            text.Append(CultureInfo.InvariantCulture, $"    \"{name}\": {{ \"h\": \"{entry.H}\", \"s\": {entry.S} }}");
            text.Append(i < files.Count - 1 ? ",\n" : "\n");
        }
        text.Append("  }\n}\n");
        return StrictUtf8.GetBytes(text.ToString());
    }
}
