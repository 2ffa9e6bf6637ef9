/*
 * Checks what TbKabuk.Ciz draws for a given status text (durum) and progress (oran). The static
 * Draw builds a headless engine of the wanted screen size, attaches a Drawer whose GUI callback
 * calls Ciz, runs one step and returns the commands of that frame. Without text the frame is
 * empty, and with negative or NaN progress it holds the label alone. Otherwise it holds label,
 * grey bar and white fill in that order, which the tests rely on when they index into it.
 */
using Tebrin.Platform;

namespace Tebrin.Shell.Tests;

/// <summary>Runs the shell's status drawing inside a real GUI pass of a headless engine.</summary>
[Collection(nameof(PersistentDataFolder))]
public sealed class StatusDrawingTests
{
    /// <summary>
    /// Ciz is called from a GUI callback so that it runs within the engine's GUI pass.
    /// </summary>
    private sealed class Drawer : Component
    {
        public TbKabuk Kabuk { get; } = new();

        [GuiCallback]
        private void Draw() => Kabuk.Ciz();
    }

    /// <summary>
    /// Both values have to be set before Step, since that is when the frame is drawn.
    /// </summary>
    private static IReadOnlyList<DrawCommand> Draw(int width, int height, string? durum, float oran)
    {
        var backend = new HeadlessBackend(width, height);
        var engine = new Engine(backend, new ManualClock());
        var drawer = new SceneObject("drawer").Attach<Drawer>();
        drawer.Kabuk.durum = durum;
        drawer.Kabuk.oran = oran;
        engine.Step();
        return backend.LastFrame;
    }

    [Fact]
    public void New_shell_component_draws_nothing()
    {
        var kabuk = new TbKabuk();
        Assert.Null(kabuk.durum);
        Assert.Equal(-1f, kabuk.oran);
        Assert.Empty(Draw(360, 640, kabuk.durum, kabuk.oran));
    }

    [Fact]
    public void Without_status_text_nothing_is_drawn_whatever_the_progress()
    {
        Assert.Empty(Draw(360, 640, null, 0.5f));
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a check for oran &lt; 0 alone would let it through to
    /// the bar.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.0001f)]
    [InlineData(float.NaN)]
    public void Unknown_progress_shows_the_label_alone(float oran)
    {
        var label = Assert.IsType<LabelCommand>(Assert.Single(Draw(360, 640, "Güncelleme indiriliyor... %0", oran)));
        Assert.Equal("Güncelleme indiriliyor... %0", label.Text);
    }

    [Fact]
    public void Phone_screen_gets_the_label_band_and_a_centred_bar()
    {
        // At 360 by 640 the bar is half the width, 180, and starts at a quarter, 90; progress 0.25
        // fills 45 of it. The label band starts at 288, which is 0.45 of the height.
        var frame = Draw(360, 640, "Güncelleme indiriliyor... %25", 0.25f);

        Assert.Collection(
            frame,
            c =>
            {
                var label = Assert.IsType<LabelCommand>(c);
                // 32-bit products, as drawn: 38.4 and 339.2 are not exact in binary.
                Assert.Equal(new RectF(0f, 288f, 360f, 640 * 0.06f), label.Rect);
                Assert.Equal(TextAlignment.MiddleCentre, label.Alignment);
                Assert.Equal(22, label.FontSize);
                Assert.Equal(new Rgba(0.93f, 0.82f, 0.55f, 1f), label.Colour);
            },
            c => Assert.Equal(new TextureCommand(new RectF(90f, 640 * 0.53f, 180f, 640f / 90f), "grey"), c),
            c => Assert.Equal(new TextureCommand(new RectF(90f, 640 * 0.53f, 45f, 640f / 90f), "white"), c));
    }

    /// <summary>
    /// The bar is 200 wide on a 400 screen, so 1.5 still fills 200 and not 300. Zero progress still
    /// issues a fill command, with width 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Bar_fill_is_clamped_to_the_bar(float oran, float fraction)
    {
        var frame = Draw(400, 640, "x", oran);
        var fill = Assert.IsType<TextureCommand>(frame[2]);
        Assert.Equal("white", fill.TextureName);
        Assert.Equal(200f * fraction, fill.Rect.Width);
    }

    /// <summary>
    /// The font sizes fit the height divided by 28, rounded down, but at least 18: 531 gives 18,
    /// 532 gives 19 and 480 is raised to 18. The bar height fits the height divided by 90 but at
    /// least 6, so 480 gives 6 and 900 gives 10.
    /// </summary>
    [Theory]
    [InlineData(361, 640, 22, 180.5f, 90.25f, 640f / 90f)]
    [InlineData(800, 480, 18, 400f, 200f, 6f)]
    [InlineData(800, 531, 18, 400f, 200f, 6f)]
    [InlineData(800, 532, 19, 400f, 200f, 6f)]
    [InlineData(800, 900, 32, 400f, 200f, 10f)]
    [InlineData(800, 540, 19, 400f, 200f, 6f)]
    public void Font_size_and_bar_follow_the_screen(int w, int h, int fontSize, float barWidth, float barLeft, float barHeight)
    {
        var frame = Draw(w, h, "x", 0f);
        Assert.Equal(fontSize, Assert.IsType<LabelCommand>(frame[0]).FontSize);
        var bar = Assert.IsType<TextureCommand>(frame[1]).Rect;
        Assert.Equal((barLeft, barWidth, barHeight), (bar.X, bar.Width, bar.Height));
    }

    [Fact]
    public void Skin_label_style_is_left_unchanged()
    {
        Draw(360, 640, "x", 0.5f);
        // A new skin supplies the expected values. Ciz draws with its own alignment, size and
        // colour, and if these stayed in the current skin, later labels would take them over.
        var fresh = new Skin().Label;
        var used = ScreenGui.CurrentSkin.Label;
        Assert.Equal((fresh.Alignment, fresh.FontSize, fresh.NormalTextColour), (used.Alignment, used.FontSize, used.NormalTextColour));
    }
}
