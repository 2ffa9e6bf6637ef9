using System.Collections;
using System.Globalization;
using System.Text;
using Tebrin.Platform;

public partial class TbKabuk
{
    private static readonly UTF8Encoding UTF8_BOMSUZ = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The update sequence: asks the server for a newer signed build and brings the hot directory
    /// up to it. Disposing it releases the request in flight and the download walk.
    /// </summary>
    internal IEnumerator Guncelle()
    {
        string url = Adres() + "/update/mobil/" + Platform + "/sicak/1/";
        byte[]? mj = null;
        string? sig = null;

        using (var r = Istek(url + "sicak.json", 5))
        {
            yield return r.Send();
            if (r.Outcome == TransferOutcome.Succeeded)
            {
                mj = r.Bytes;
            }
            else if (r.StatusCode != 404)
            {
                Log.Info("[TBKBUK] güncelleme denetlenemedi: " + r.Error);
            }
        }
        if (mj is null)
        {
            yield break;
        }

        using (var r = Istek(url + "sicak.sig", 5))
        {
            yield return r.Send();
            if (r.Outcome == TransferOutcome.Succeeded)
            {
                sig = r.Text;
            }
        }
        if (!ImzaTutar(mj, sig))
        {
            Log.Error("[TBKBUK] sunucudaki güncellemenin imzası tutmuyor, indirilmedi");
            yield break;
        }

        var uzak = Coz(mj);
        if (uzak is null
            || !string.Equals(uzak.kabuk, KABUK, StringComparison.Ordinal)
            || uzak.no <= GomuluNo
            || (Dogrula(SicakDir, out var elde) && elde.no == uzak.no))
        {
            yield break;
        }

        // From here the hot directory is brought to the server's build.
        var dir = SicakDir;
        Directory.CreateDirectory(dir);
        var liste = new List<string>();
        foreach (var ad in DOSYALAR)
        {
            if (!uzak.dosyalar.ContainsKey(ad))
            {
                Log.Error("[TBKBUK] güncellemede dosya eksik: " + ad);
                yield break;
            }
            if (!GirdiyeUyar(Path.Combine(dir, ad), uzak.dosyalar, ad))
            {
                liste.Add(ad);
            }
        }

        long toplam = 0;
        foreach (var ad in liste)
        {
            toplam = checked(toplam + uzak.dosyalar[ad].s);
        }
        long top = Math.Max(1L, toplam);
        long alinan = 0;
        Log.Info(string.Format(
            CultureInfo.CurrentCulture,
            "[TBKBUK] güncelleme {0} ({1}) iniyor: {2} ({3} KB)",
            uzak.no,
            uzak.surum,
            string.Join(", ", liste),
            top / 1024));

        var manifestYolu = Path.Combine(dir, "sicak.json");
        var imzaYolu = Path.Combine(dir, "sicak.sig");
        try
        {
            Sil(manifestYolu);
            Sil(imzaYolu);
        }
        catch (Exception)
        {
            // The per-file tests of validation still decide if these stay behind.
        }

        using (var imlec = liste.GetEnumerator())
        {
            while (imlec.MoveNext())
            {
                var ad = imlec.Current;
                var giris = uzak.dosyalar[ad];
                var hedef = Path.Combine(dir, ad);
                var part = hedef + ".part";

                // A folder of that name would make every later download of this file fail the same way.
                Sil(part);
                bool fazla;
                using (var r = new HttpGet(url + ad))
                {
                    r.SetFileSink(part, removeOnAbort: true);
                    r.SetHeader("User-Agent", UA);
                    r.TimeoutSeconds = 120;
                    // The manifest says how long the file is; a longer body is corrupt, not a bigger file.
                    r.MaxBodyBytes = giris.s;
                    var op = r.Send();
                    while (!op.IsDone)
                    {
                        long gelen = unchecked((long)((ulong)alinan + r.BytesReceived));
                        oran = (float)((double)gelen / (double)top);
                        durum = string.Format(CultureInfo.CurrentCulture, "Güncelleme indiriliyor... %{0}", (int)(oran * 100f));
                        yield return null;
                    }
                    fazla = r.TooLarge;
                    if (r.Outcome != TransferOutcome.Succeeded && !fazla)
                    {
                        Log.Warning("[TBKBUK] " + ad + " inemedi: " + r.Error);
                        yield break;
                    }
                }

                // Validation's own test, length before digest: a manifest is never committed over a
                // file that will not validate.
                if (fazla || !GirdiyeUyar(part, uzak.dosyalar, ad))
                {
                    Log.Error("[TBKBUK] " + ad + " bozuk indi");
                    try
                    {
                        File.Delete(part);
                    }
                    catch (Exception)
                    {
                        // A stale .part is truncated by the next download of this file.
                    }
                    yield break;
                }
                Sil(hedef);
                File.Move(part, hedef);
                alinan += giris.s;
            }
        }

        File.WriteAllBytes(manifestYolu, mj);
        File.WriteAllText(imzaYolu, sig, UTF8_BOMSUZ);
        Log.Info(string.Format(CultureInfo.CurrentCulture, "[TBKBUK] güncelleme {0} hazır", uzak.no));
    }

    // Removes a file of the hot directory; a folder of the same name would block every later
    // update, so it goes too. A link is removed itself, never what it points to.
    private static void Sil(string yol)
    {
        var klasor = new DirectoryInfo(yol);
        if (klasor.Exists && klasor.LinkTarget is null)
        {
            klasor.Delete(recursive: true);
        }
        else
        {
            File.Delete(yol);
        }
    }
}
