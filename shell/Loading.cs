using System.Globalization;
using System.Reflection;
using Tebrin.Platform;

public partial class TbKabuk
{
    /// <summary>Loads one build of the game's code from its bytes; nothing when it does not load.</summary>
    internal static Assembly? Yukle(byte[] b, string kaynak)
    {
        try
        {
            var modul = Assembly.Load(b);
            Kaynak = kaynak;
            var kb = b.Length / 1024;
            Log.Info(string.Format(CultureInfo.CurrentCulture, "[TBKBUK] oyun kodu yüklendi ({0}, {1} KB)", kaynak, kb));
            return modul;
        }
        catch (Exception e)
        {
            // The caller falls back to the embedded build; the message stays in Hata for its last line.
            Hata = e.Message;
            Log.Error("[TBKBUK] " + kaynak + " dll açılmadı: " + e.Message);
            return null;
        }
    }

    /// <summary>Registers every metadata blob that ships in "tbaot" and logs how many took.</summary>
    internal static void Metadata()
    {
        var bloblar = AppResources.LoadFolder("tbaot");
        var sayi = 0;
        foreach (var blob in bloblar)
        {
            var kod = CompiledMetadata.Register(blob.Bytes, CompiledMetadata.SupersetMode);
            if (kod != MetadataResult.Registered)
            {
                Log.Warning(string.Format(CultureInfo.CurrentCulture, "[TBKBUK] metadata {0}: {1}", blob.Name, kod));
            }
            else
            {
                sayi++;
            }
            AppResources.Unload(blob);
        }
        Log.Info(string.Format(CultureInfo.CurrentCulture, "[TBKBUK] AOT metadata: {0}", sayi));
    }
}
