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

    // The keys in the order they are tried; generated at build time, so a launch builds no regex.
    [GeneratedRegex("\"updateUrl\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex UpdateUrlAnahtari();

    [GeneratedRegex("\"url\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex UrlAnahtari();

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
            var eslesme = UpdateUrlAnahtari().Match(metin);
            if (!eslesme.Success)
            {
                eslesme = UrlAnahtari().Match(metin);
            }
            return eslesme.Success ? eslesme.Groups[1].Value.TrimEnd('/') : VARSAYILAN_ADRES;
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
        return r;
    }
}
