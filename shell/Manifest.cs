using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

public partial class TbKabuk
{
    /// <summary>One build's update manifest: shell tag, version label, build number, file table.</summary>
    internal sealed class Man
    {
        public string kabuk = "";
        public string surum = "";
        public long no;
        public readonly Dictionary<string, (string h, long s)> dosyalar = new(StringComparer.Ordinal);
    }

    // The manifest is read by these four patterns, not parsed as JSON: a producer's other
    // members, arrays and nesting are ignored, and only what the patterns match carries meaning.
    [GeneratedRegex("\"kabuk\"\\s*:\\s*\"([^\"]*)\"")]
    private static partial Regex KabukDeseni();

    [GeneratedRegex("\"surum\"\\s*:\\s*\"([^\"]*)\"")]
    private static partial Regex SurumDeseni();

    [GeneratedRegex("\"no\"\\s*:\\s*(\\d+)")]
    private static partial Regex NoDeseni();

    [GeneratedRegex("\"([A-Za-z0-9_.-]+)\"\\s*:\\s*\\{\\s*\"h\"\\s*:\\s*\"([0-9a-f]{64})\"\\s*,\\s*\"s\"\\s*:\\s*(\\d+)\\s*\\}")]
    private static partial Regex DosyaGirdisi();

    /// <summary>Reads manifest bytes into a record; no record (and no log line) on any failure.</summary>
    internal static Man? Coz(byte[]? mj)
    {
        if (mj == null)
        {
            return null;
        }
        try
        {
            // Malformed bytes become U+FFFD and a leading BOM stays as U+FEFF, which no pattern matches.
            var metin = Encoding.UTF8.GetString(mj);
            var man = new Man
            {
                kabuk = ManIlkGrup(KabukDeseni(), metin),
                surum = ManIlkGrup(SurumDeseni(), metin),
            };
            if (!ManSayisi(ManIlkGrup(NoDeseni(), metin), out man.no))
            {
                return null;
            }
            foreach (Match girdi in DosyaGirdisi().Matches(metin))
            {
                if (!ManSayisi(girdi.Groups[3].Value, out var s))
                {
                    return null;
                }
                man.dosyalar[girdi.Groups[1].Value] = (girdi.Groups[2].Value, s);
            }
            return man;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static string ManIlkGrup(Regex parca, string metin)
    {
        var eslesme = parca.Match(metin);
        return eslesme.Success ? eslesme.Groups[1].Value : "";
    }

    // \d admits digits of every script; a number counts only in ASCII digits, whatever the locale.
    private static bool ManSayisi(string metin, out long deger)
    {
        deger = 0;
        foreach (var c in metin)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return metin.Length > 0
            && long.TryParse(metin, NumberStyles.None, CultureInfo.InvariantCulture, out deger);
    }
}
