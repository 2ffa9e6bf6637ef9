using System.Diagnostics.CodeAnalysis;
using Tebrin.Platform;

public partial class TbKabuk
{
    /// <summary>
    /// Whether <paramref name="dir"/> holds a complete, signed build for this shell; gives its
    /// manifest when it does. Only reads the directory and never throws.
    /// </summary>
    internal static bool Dogrula(string dir, [NotNullWhen(true)] out Man? man)
    {
        man = null;
        try
        {
            var manYolu = Path.Combine(dir, "sicak.json");
            var imzaYolu = Path.Combine(dir, "sicak.sig");
            if (!File.Exists(manYolu) || !File.Exists(imzaYolu))
            {
                return false;
            }
            // One read serves both the signature and the parser, so only signed bytes get parsed.
            var mj = File.ReadAllBytes(manYolu);
            var sig = File.ReadAllText(imzaYolu);
            if (!ImzaTutar(mj, sig))
            {
                Log.Error("[TBKBUK] inen kodun imzası tutmuyor");
                return false;
            }
            var okunan = Coz(mj);
            if (okunan == null || okunan.kabuk != KABUK)
            {
                Log.Warning("[TBKBUK] inen kod başka kabuk için");
                return false;
            }
            foreach (var ad in DOSYALAR)
            {
                if (!GirdiyeUyar(Path.Combine(dir, ad), okunan.dosyalar, ad))
                {
                    Log.Warning("[TBKBUK] inen dosya tutmuyor: " + ad);
                    return false;
                }
            }
            man = okunan;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[TBKBUK] inen kod okunamadı: " + e.Message);
            return false;
        }
    }

    // Cheap tests first: a file of the wrong length is never hashed.
    private static bool GirdiyeUyar(string yol, Dictionary<string, (string h, long s)> dosyalar, string ad) =>
        dosyalar.TryGetValue(ad, out var girdi)
        && File.Exists(yol)
        && new FileInfo(yol).Length == girdi.s
        && Sha(yol) == girdi.h;
}
