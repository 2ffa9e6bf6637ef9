/*
 * Paints the update's progress from two fields that the download loop in Guncelle rewrites while
 * it waits: a null durum hides everything, a negative oran only the bar.
 */
using Tebrin.Platform;

public partial class TbKabuk
{
    private static readonly Rgba DURUM_RENGI = new(0.93f, 0.82f, 0.55f, 1f);

    /// <summary>Draws the download status: a centred line and, when progress is known, a bar below it.</summary>
    [GuiCallback]
    internal void Ciz()
    {
        if (durum is null)
        {
            return;
        }
        var stil = new TextStyle(ScreenGui.CurrentSkin.Label) { Alignment = TextAlignment.MiddleCentre };
        int w = ScreenGui.ScreenWidth;
        int h = ScreenGui.ScreenHeight;
        stil.FontSize = Math.Max(h / 28, 18);
        stil.NormalTextColour = DURUM_RENGI;
        float wf = w;
        float hf = h;
        ScreenGui.DrawLabel(new RectF(0f, hf * 0.45f, wf, hf * 0.06f), durum, stil);

        // Negated so that NaN also leaves the bar out; a plain oran < 0 would let it through.
        if (!(oran >= 0f))
        {
            return;
        }
        // On a 1080 by 1920 screen the bar is 540 wide, starting at x 270.
        float bw = wf / 2f;
        float y = hf * 0.53f;
        float bh = Math.Max(hf / 90f, 6f);
        float x = (wf - bw) * 0.5f;
        ScreenGui.DrawStretched(new RectF(x, y, bw, bh), Texture.PlainGrey);
        ScreenGui.DrawStretched(new RectF(x, y, bw * Math.Clamp(oran, 0f, 1f), bh), Texture.PlainWhite);
    }
}
