using System.Globalization;
using System.Security.Cryptography;
using Tebrin.Platform;

public partial class TbKabuk
{
    /// <summary>
    /// True only when <paramref name="sig64"/> is the base64 of a PKCS#1 v1.5 SHA-256 signature over
    /// exactly <paramref name="veri"/> by the built-in key. Never throws; a check that cannot be
    /// made gives one warning line.
    /// </summary>
    internal static bool ImzaTutar(byte[]? veri, string? sig64) => ImzaTutar(veri, sig64, null);

    /// <summary>The same check under <paramref name="anahtar"/>; absent, under the built-in key.</summary>
    internal static bool ImzaTutar(byte[]? veri, string? sig64, RSAParameters? anahtar)
    {
        if (veri == null || string.IsNullOrEmpty(sig64))
        {
            return false;
        }
        bool tutar;
        try
        {
            using (var rsa = RSA.Create())
            {
                // The built-in key is decoded inside the guard, so a bad constant is a check that could not be made.
                rsa.ImportParameters(anahtar ?? new RSAParameters
                {
                    Modulus = Convert.FromBase64String(IMZA_N),
                    Exponent = Convert.FromBase64String(IMZA_E),
                });
                var imza = Convert.FromBase64String(ImzaKirp(sig64));
                // The verifier just answers no to an empty signature; a blank file is a check that
                // could not be made, not a signature that failed.
                if (imza.Length == 0)
                {
                    Log.Warning("[TBKBUK] imza denetlenemedi: The signature is empty.");
                    return false;
                }
                tutar = rsa.VerifyData(veri, imza, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[TBKBUK] imza denetlenemedi: " + e.Message);
            return false;
        }
        return tutar;
    }

    // Spelled out so the characters a signature file may carry around its text are the file
    // format's own list, not whatever the runtime's white-space table holds in a given release.
    private static bool ImzaBoslugu(char c) =>
        c is (>= '\t' and <= '\r') or ' ' or '\u0085' or '\u00A0'
        || char.GetUnicodeCategory(c) is UnicodeCategory.SpaceSeparator
            or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator;

    private static string ImzaKirp(string metin)
    {
        var bas = 0;
        var son = metin.Length;
        while (bas < son && ImzaBoslugu(metin[bas]))
        {
            bas++;
        }
        while (son > bas && ImzaBoslugu(metin[son - 1]))
        {
            son--;
        }
        return metin[bas..son];
    }

    /// <summary>SHA-256 of a file's bytes as 64 lower-case hex digits; streams, never reads it whole.</summary>
    internal static string Sha(string f)
    {
        // Declared file first so the hash is released before the file.
        using var dosya = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var ozet = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var blok = new byte[ShaBlok];
        int okunan;
        while ((okunan = dosya.Read(blok, 0, blok.Length)) > 0)
        {
            ozet.AppendData(blok, 0, okunan);
        }
        return Convert.ToHexStringLower(ozet.GetHashAndReset());
    }

    private const int ShaBlok = 128 * 1024;
}
