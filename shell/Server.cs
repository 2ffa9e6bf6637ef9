using System.Reflection;
using System.Text;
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

    private const long CEVAP_SINIRI = 1024 * 1024;

    // An address override is one short line; a file far past that is not one.
    private const int AYAR_SINIRI = 64 * 1024;

    /// <summary>The update server's base address: the override file's value, else the built-in default.</summary>
    internal static string Adres()
    {
        try
        {
            var yol = Path.Combine(App.PersistentDataPath, "server.json");
            if (AyarOku(yol) is not { } metin)
            {
                return VARSAYILAN_ADRES;
            }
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

    // Only a regular file, after links, of at most AYAR_SINIRI bytes counts. A FIFO, device or
    // socket reports length 0 here, and an empty file holds no key either, so neither is opened:
    // opening a FIFO would wait for a writer. A longer file counts as absent, not cut short, so a
    // key beyond the cut cannot change which one is found.
    private static string? AyarOku(string yol)
    {
        var hedef = File.ResolveLinkTarget(yol, returnFinalTarget: true)?.FullName ?? yol;
        var bilgi = new FileInfo(hedef);
        if (!bilgi.Exists || bilgi.Length is 0 or > AYAR_SINIRI)
        {
            return null;
        }
        using var dosya = new FileStream(hedef, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var tampon = new byte[AYAR_SINIRI + 1];
        var dolu = 0;
        int okunan;
        while (dolu < tampon.Length && (okunan = dosya.Read(tampon, dolu, tampon.Length - dolu)) > 0)
        {
            dolu += okunan;
        }
        if (dolu > AYAR_SINIRI)
        {
            return null;
        }
        using var okuyucu = new StreamReader(new MemoryStream(tampon, 0, dolu), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return okuyucu.ReadToEnd();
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
