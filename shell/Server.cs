using System.Reflection;
using System.Text.RegularExpressions;
using Tebrin.Platform;

public partial class TbKabuk
{
    // The update server's base address when no override names one; set at build time with
    // -p:TebrinUpdateUrl=https://host (scheme and host only, no trailing slash).
    internal static string VARSAYILAN_ADRES =>
        typeof(TbKabuk).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "TebrinUpdateUrl")?.Value ?? "https://guncelleme.invalid";

    private static readonly string[] ADRES_ANAHTARLARI = ["updateUrl", "url"];

    private const long CEVAP_SINIRI = 1024 * 1024;

    private const string ANAHTAR_SONU = "\"\\s*:\\s*\"([^\"]+)\"";

    /// <summary>The update server's base address: the override file's value, else the built-in default.</summary>
    internal static string Adres()
    {
        try
        {
            var yol = Path.Combine(App.PersistentDataPath, "server.json");
            if (!File.Exists(yol))
            {
                return VARSAYILAN_ADRES;
            }
            var metin = File.ReadAllText(yol);
            foreach (var anahtar in ADRES_ANAHTARLARI)
            {
                var eslesme = Regex.Match(metin, "\"" + anahtar + ANAHTAR_SONU);
                if (eslesme.Success)
                {
                    return eslesme.Groups[1].Value.TrimEnd('/');
                }
            }
            return VARSAYILAN_ADRES;
        }
        catch (Exception)
        {
            // An unreadable override is the same as none.
            return VARSAYILAN_ADRES;
        }
    }

    /// <summary>An unsent GET for <paramref name="u"/> answered in memory, with the shell's header and time-out.</summary>
    internal static HttpGet Istek(string u, int sn)
    {
        var r = new HttpGet(u);
        r.SetHeader("User-Agent", UA);
        r.TimeoutSeconds = sn;
        // A manifest of two entries and a signature are each under 1 KB; an endless answer must not fill memory.
        r.MaxBodyBytes = CEVAP_SINIRI;
        return r;
    }
}
