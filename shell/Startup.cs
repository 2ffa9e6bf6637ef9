using System.Collections;
using System.Globalization;
using Tebrin.Platform;

public partial class TbKabuk
{
    /// <summary>
    /// The start-up sequence: runs the update, chooses the newest valid build, starts it and
    /// hands over to the main scene.
    /// </summary>
    [StartCallback]
    internal IEnumerator Acilis()
    {
        float t0 = AppTime.RealTimeSinceStart;
        var no = AppResources.Load("tbsicak/no");
        var noMetni = no is null ? "0" : no.Text.Trim();
        GomuluNo = long.TryParse(noMetni, NumberStyles.Integer, CultureInfo.CurrentCulture, out var gomulu) ? gomulu : 0;

        yield return Guncelle();

        durum = null;
        Metadata();

        bool inen = false;
        (string h, long s) inenArsiv = ("", 0);
        if (Dogrula(SicakDir, out var man) && man.no > GomuluNo)
        {
            InenNo = man.no;
            inenArsiv = man.dosyalar["ana.bundle"];
            // The file was hashed by path and may have changed since: only bytes checked in the
            // read that loads them can run, and a file that cannot be read is one that does not match.
            var girdi = man.dosyalar[DOSYALAR[0]];
            if (VerifiedRead.Bytes(Path.Combine(SicakDir, DOSYALAR[0]), girdi.s, girdi.h) is { } b)
            {
                Oyun = Yukle(b, "inen " + man.no.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                Log.Warning("[TBKBUK] inen dosya tutmuyor: " + DOSYALAR[0]);
            }
            inen = true;
        }
        if (Oyun is null)
        {
            inen = false;
            var modul = AppResources.Load("tbsicak/OyunKodu.dll");
            if (modul is not null)
            {
                Oyun = Yukle(modul.Bytes, "gomulu " + GomuluNo.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (Oyun is null)
        {
            Log.Error("[TBKBUK] oyun kodu yüklenemedi: " + Hata);
            yield break;
        }

        Baslatici(StartupPhase.Registration, StartupPhase.ModulesLoaded, StartupPhase.BeforeSplash, StartupPhase.BeforeFirstScene);

        AssetArchive? arsiv = null;
        if (inen)
        {
            // Checked again on the bytes that are opened: the file may have changed since it was validated.
            arsiv = AssetArchive.Open(Path.Combine(SicakDir, "ana.bundle"), inenArsiv.s, inenArsiv.h);
            if (arsiv is null)
            {
                Log.Error("[TBKBUK] inen ana.bundle açılmadı");
            }
        }
        arsiv ??= AssetArchive.Open(Path.Combine(App.ReadOnlyDataPath, "tb", "ana.bundle"));
        if (arsiv is null)
        {
            Log.Error("[TBKBUK] ana.bundle yok");
            yield break;
        }

        Scenes.Loaded += Yuklendi;
        yield return Scenes.LoadAsync(MAIN_SCENE, SceneLoadMode.Single);

        Log.Info(string.Format(CultureInfo.CurrentCulture, "[TBKBUK] açılış {0:0.00} sn, kod: {1}", AppTime.RealTimeSinceStart - t0, Kaynak));
    }
}
