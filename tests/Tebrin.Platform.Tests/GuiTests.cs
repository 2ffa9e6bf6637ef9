/*
 * Draws a download bar through a GUI callback and checks the commands recorded for it at two
 * screen sizes. StatusBar works out its layout from the current screen size and from Fill, a
 * static value that outlives a test, so a test that attaches the bar must set Fill before it steps
 * the engine. The remaining tests check the skin's label defaults and that drawing outside a GUI
 * pass throws.
 */
using System.Collections;

namespace Tebrin.Platform.Tests;

[Collection(EngineCollection.Name)]
public sealed class GuiTests : EngineTest
{
    [Fact]
    public void The_skin_label_style_is_top_left_default_size_white()
    {
        var label = ScreenGui.CurrentSkin.Label;

        Assert.Equal(TextAlignment.TopLeft, label.Alignment);
        Assert.Equal(0, label.FontSize);
        Assert.Equal(new Rgba(1f, 1f, 1f, 1f), label.NormalTextColour);
    }

    [Fact]
    public void A_pass_records_labels_and_textures_with_their_exact_values()
    {
        new SceneObject("status").Attach<StatusBar>();
        StatusBar.Fill = 0.25f;
        Engine.Step();

        float w = 360, h = 640;
        // At 360 by 640 the font size is 640 / 28 = 22 and the bar is 180 wide, starting at 90.
        // The grey track comes first so that the white fill, 45 wide, lies on top of it.
        Assert.Equal(
            [
                new LabelCommand(new RectF(0f, h * 0.45f, w, h * 0.06f), "Güncelleme indiriliyor... %25", TextAlignment.MiddleCentre, 22, new Rgba(0.93f, 0.82f, 0.55f, 1f)),
                new TextureCommand(new RectF(90f, h * 0.53f, 180f, h / 90f), "grey"),
                new TextureCommand(new RectF(90f, h * 0.53f, 180f * 0.25f, h / 90f), "white"),
            ],
            Backend.LastFrame);
        // The bar centres its own copy of the style, so the skin must still be top left.
        Assert.Equal(TextAlignment.TopLeft, ScreenGui.CurrentSkin.Label.Alignment);
    }

    [Fact]
    public void Screen_size_is_read_afresh_and_each_frame_replaces_the_last()
    {
        StatusBar.Fill = 0.5f;
        new SceneObject("status").Attach<StatusBar>();
        Engine.Step();
        Backend.Resize(800, 480);
        StatusBar.Fill = -1f;
        Engine.Step();

        // The negative fill leaves just the label. The height of 480 gives 480 / 28 = 17, which is
        // raised to the minimum of 18.
        var label = Assert.IsType<LabelCommand>(Assert.Single(Backend.LastFrame));
        Assert.Equal(new RectF(0f, 480 * 0.45f, 800f, 480 * 0.06f), label.Rect);
        Assert.Equal(18, label.FontSize);
    }

    [Fact]
    public void Drawing_outside_a_gui_pass_fails()
    {
        var label = ScreenGui.CurrentSkin.Label;
        Assert.Throws<InvalidOperationException>(() => ScreenGui.DrawLabel(default, "x", label));
        Assert.Throws<InvalidOperationException>(() => ScreenGui.DrawStretched(default, Texture.PlainWhite));

        Engine.StartSequence(DrawInSequence());
        Engine.Step();
        Assert.StartsWith("System.InvalidOperationException", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Empty(Backend.LastFrame);
    }

    private static IEnumerator DrawInSequence()
    {
        yield return null;
        ScreenGui.DrawStretched(default, Texture.PlainGrey);
    }

    /// <summary>A download bar drawn the way the shell draws it.</summary>
    private sealed class StatusBar : Component
    {
        public static float Fill { get; set; }

        [GuiCallback]
        private void Draw()
        {
            // These are integers, so h / 28 drops its remainder, while the divisions by 2f and 90f
            // below keep theirs.
            int w = ScreenGui.ScreenWidth, h = ScreenGui.ScreenHeight;
            var style = new TextStyle(ScreenGui.CurrentSkin.Label)
            {
                Alignment = TextAlignment.MiddleCentre,
                FontSize = Math.Max(h / 28, 18),
                NormalTextColour = new Rgba(0.93f, 0.82f, 0.55f, 1f),
            };
            // The cast cuts the fraction off, so a fill of 0.999 shows as 99.
            ScreenGui.DrawLabel(new RectF(0f, h * 0.45f, w, h * 0.06f), $"Güncelleme indiriliyor... %{(int)(Fill * 100)}", style);
            // A negative fill means text without a bar. Zero still draws the track, with a white
            // part of no width.
            if (Fill < 0)
            {
                return;
            }
            // Half the screen wide and centred. The height is at least 6: 640 / 90 gives about
            // 7.1, but 480 / 90 gives about 5.3 and is raised.
            var bar = new RectF((w - w / 2f) * 0.5f, h * 0.53f, w / 2f, Math.Max(h / 90f, 6f));
            ScreenGui.DrawStretched(bar, Texture.PlainGrey);
            ScreenGui.DrawStretched(bar with { Width = bar.Width * Fill }, Texture.PlainWhite);
        }
    }
}
