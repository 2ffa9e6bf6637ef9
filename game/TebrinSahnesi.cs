using Tebrin.Platform;

namespace OyunKodu;

/// <summary>The main scene's one component: shows which build runs, the device answers, and that it is alive.</summary>
public sealed class TebrinSahnesi : Component
{
    // One colour per build number, so a newer build is visibly different.
    private static readonly Rgba[] Renkler =
    [
        new(0.36f, 0.72f, 0.96f, 1f),
        new(0.96f, 0.55f, 0.30f, 1f),
        new(0.50f, 0.86f, 0.45f, 1f),
        new(0.86f, 0.42f, 0.78f, 1f),
        new(0.98f, 0.84f, 0.32f, 1f),
        new(0.42f, 0.86f, 0.82f, 1f),
    ];

    private static readonly Rgba Renk = Renkler[(int)(((Yapi.No % Renkler.Length) + Renkler.Length) % Renkler.Length)];
    private static readonly Texture Blok = new("oyun-blok", Renk);

    [GuiCallback]
    private void Ciz()
    {
        float w = ScreenGui.ScreenWidth;
        float h = ScreenGui.ScreenHeight;
        var satir = h / 14f;
        var stil = new TextStyle(ScreenGui.CurrentSkin.Label)
        {
            Alignment = TextAlignment.MiddleCentre,
            FontSize = Math.Max(18, ScreenGui.ScreenHeight / 32),
            NormalTextColour = Renk,
        };
        string[] yazilar =
        [
            "Tebrin, yapı " + Yapi.No,
            "kod: " + TbKabuk.Kaynak,
            "mağaza: " + TbYerel.TbIapLoadErr() + (TbYerel.TbIapCanPay() ? ", ödeme açık" : ", ödeme kapalı"),
            "bildirim: " + TbYerel.TbPushErr(),
        ];
        for (var i = 0; i < yazilar.Length; i++)
        {
            ScreenGui.DrawLabel(new RectF(0f, h * 0.2f + i * satir, w, satir), yazilar[i], stil);
        }

        // A block sliding to and fro along a grey track.
        var iz = new RectF(w * 0.1f, h * 0.7f, w * 0.8f, h / 60f);
        var boy = iz.Height * 4f;
        var gidis = (MathF.Sin(AppTime.RealTimeSinceStart * 2f) + 1f) * 0.5f;
        ScreenGui.DrawStretched(iz, Texture.PlainGrey);
        ScreenGui.DrawStretched(new RectF(iz.X + gidis * (iz.Width - boy), iz.Y + (iz.Height - boy) * 0.5f, boy, boy), Blok);
    }
}
