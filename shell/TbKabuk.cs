using Tebrin.Platform;

/// <summary>
/// The start-up shell: fetches and verifies newer builds of the game's code, chooses which
/// build runs, starts it and hands over to the main scene. One partial file per concern.
/// </summary>
public partial class TbKabuk : Component
{
    public const string KABUK = "1";
    public const string BOOT_SCENE = "Kabuk";
    public const string MAIN_SCENE = "Tebrin";
    public const string OYUN_DLL = "OyunKodu";

    // Public half of the manifest signing key (3072-bit modulus, exponent 65537). The private
    // half never ships; see the publisher's README for how a release swaps in its own pair.
    private const string IMZA_N = "wq3YLDfGzUCqS7xWhrpEofgDJ84zxKRwiDF/0z2goNK3H9k9cMcmJE6qIZioVpZ/J+/rDZMh9vR6a2mWY/zFuJ1ggUazCs13I57+jp7R7JHKKFZ3mZS3IJPgaRkJbwhaY4uFh+TQyssdPnSH1Ky60bthYd0ZsSA6WQnBCWqbdWLqux6a38O1w+fxlsG62fFAMQS6lZQ5LEvubvb3YcY83JZaSwCLvN98ISdWcegIGZj0xJe0TpoQo+IDCYMs+gE60ILdjaKrzfQE9/yKwnkOhOc8xZFx6ArWEJImg5Xr2jcsWOfLL+phTJ1799f/lJVKMaW5VbqTf7yAHEiAxMz3zKKtLnt3D4SUsk3oh1/5ZCpBGXfdDU6ZACNlSiTYGc/v5Hx7GgSFV9fSuG+V6uRg7lU1a7cT0j8J2/PvgKrMXnwaZpPDnh+rlZrM4dsUcgzAYYfue37Y1Aq9+vWvtf1Aq70E2F2MTa6rDDb+X4rcalyeoex6Urlc7Cw7boojiWpj";
    private const string IMZA_E = "AQAB";

    private const string UA = "Tebrin/3";

    private static readonly string[] DOSYALAR = ["OyunKodu.dll.bytes", "ana.bundle"];

    public static System.Reflection.Assembly? Oyun;
    public static string Kaynak = "yok";
    public static string? Hata;
    public static long GomuluNo;
    public static long InenNo;

    internal string? durum;
    internal float oran;

    public TbKabuk()
    {
        oran = -1f;
        durum = null;
    }

    /// <summary>The hot directory, computed anew at each use.</summary>
    internal static string SicakDir => Path.Combine(App.PersistentDataPath, "sicak");

    /// <summary>The platform word of the update address.</summary>
    internal static string Platform => App.IsIPhone ? "ios" : "android";

    [RunAtStartup(StartupPhase.AfterFirstScene)]
    internal static void Basla()
    {
        if (!string.Equals(Scenes.ActiveScene.Name, BOOT_SCENE, StringComparison.Ordinal))
        {
            return;
        }
        var nesne = new SceneObject("TbKabuk");
        nesne.KeepAcrossLoads();
        nesne.Attach<TbKabuk>();
    }
}
