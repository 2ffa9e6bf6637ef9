/*
 * Checks what ScreenGui records during a GUI pass and when it refuses to draw. Paint attaches a
 * component whose GUI callback runs a delegate from the test; Engine.Step runs the pass, and
 * Backend.LastFrame then holds the resulting commands for comparison. Further tests cover the
 * skin's default label style, the independence of style copies and changes of screen size between
 * frames.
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
    public void A_pass_records_each_draw_in_order_with_the_style_values_it_was_drawn_with()
    {
        var blue = new Texture("blue", new Rgba(0.2f, 0.4f, 0.9f, 0.75f));
        var style = new TextStyle(ScreenGui.CurrentSkin.Label) { Alignment = TextAlignment.BottomRight, FontSize = 31, NormalTextColour = new Rgba(0.1f, 0.2f, 0.3f, 0.4f) };
        Paint(() =>
        {
            ScreenGui.DrawLabel(new RectF(12.5f, 7f, 100.25f, 30f), "birinci", style);
            // The style is changed after the first draw. That command must keep size 31 and its
            // old colour, so the values are taken when DrawLabel is called and not when the frame
            // ends.
            style.FontSize = 9;
            style.NormalTextColour = new Rgba(1f, 0f, 0f, 1f);
            ScreenGui.DrawStretched(new RectF(-5f, 600.5f, 1000f, 0.75f), Texture.PlainGrey);
            ScreenGui.DrawLabel(new RectF(0f, 0f, 0f, 0f), "", style);
            ScreenGui.DrawStretched(new RectF(1f, 2f, 3f, 4f), blue);
        });

        Engine.Step();

        // Commands compare by value, in drawing order. Positions off the screen, an empty
        // rectangle and empty text are still recorded, and a texture appears by its name.
        Assert.Equal(
            [
                new LabelCommand(new RectF(12.5f, 7f, 100.25f, 30f), "birinci", TextAlignment.BottomRight, 31, new Rgba(0.1f, 0.2f, 0.3f, 0.4f)),
                new TextureCommand(new RectF(-5f, 600.5f, 1000f, 0.75f), "grey"),
                new LabelCommand(new RectF(0f, 0f, 0f, 0f), "", TextAlignment.BottomRight, 9, new Rgba(1f, 0f, 0f, 1f)),
                new TextureCommand(new RectF(1f, 2f, 3f, 4f), "blue"),
            ],
            Backend.LastFrame);
    }

    [Fact]
    public void A_style_copy_takes_every_setting_and_changes_apart_from_its_source()
    {
        var skin = ScreenGui.CurrentSkin.Label;
        var source = new TextStyle { Alignment = TextAlignment.MiddleLeft, FontSize = 13, NormalTextColour = new Rgba(0.5f, 0.25f, 0.125f, 0.0625f) };

        var copy = new TextStyle(source);

        Assert.Equal((TextAlignment.MiddleLeft, 13, new Rgba(0.5f, 0.25f, 0.125f, 0.0625f)), (copy.Alignment, copy.FontSize, copy.NormalTextColour));
        copy.Alignment = TextAlignment.TopRight;
        copy.FontSize = 40;
        copy.NormalTextColour = new Rgba(0f, 1f, 0f, 1f);
        Assert.Equal((TextAlignment.MiddleLeft, 13, new Rgba(0.5f, 0.25f, 0.125f, 0.0625f)), (source.Alignment, source.FontSize, source.NormalTextColour));
        // The check above showed that changing the copy leaves the source alone; this one shows
        // the reverse.
        source.FontSize = 2;
        Assert.Equal(40, copy.FontSize);

        var fromSkin = new TextStyle(skin) { Alignment = TextAlignment.BottomCentre, FontSize = 50 };
        Assert.NotSame(skin, fromSkin);
        Assert.Equal((TextAlignment.TopLeft, 0), (skin.Alignment, skin.FontSize));
        // The skin hands out the same label instance each time, so code that wants another look
        // must copy it first. Setting a property on it directly would show in later reads.
        Assert.Same(skin, ScreenGui.CurrentSkin.Label);
    }

    [Fact]
    public void Screen_size_is_read_afresh_and_each_frame_replaces_the_last()
    {
        // The delegate captures this variable, so clearing it later removes the second draw. One
        // command in the next frame then proves that the list is replaced and not added to.
        var extra = true;
        Paint(() =>
        {
            ScreenGui.DrawStretched(new RectF(0f, 0f, ScreenGui.ScreenWidth, ScreenGui.ScreenHeight), Texture.PlainWhite);
            if (extra)
            {
                ScreenGui.DrawStretched(default, Texture.PlainGrey);
            }
        });
        Engine.Step();
        Assert.Equal(new TextureCommand(new RectF(0f, 0f, 360f, 640f), "white"), Backend.LastFrame[0]);

        // The size is read inside the pass, so the same delegate gives 360 by 640 before this call
        // and 801 by 479 after it.
        Backend.Resize(801, 479);
        extra = false;
        Engine.Step();

        Assert.Equal([new TextureCommand(new RectF(0f, 0f, 801f, 479f), "white")], Backend.LastFrame);
    }

    [Fact]
    public void Drawing_outside_a_gui_pass_fails()
    {
        // Reading the skin is allowed outside a pass; the draw calls are what throws.
        var label = ScreenGui.CurrentSkin.Label;
        Assert.Throws<InvalidOperationException>(() => ScreenGui.DrawLabel(default, "x", label));
        Assert.Throws<InvalidOperationException>(() => ScreenGui.DrawStretched(default, Texture.PlainWhite));

        Engine.StartSequence(DrawInSequence());
        Engine.Step();
        // Inside a sequence the exception is logged and does not come out of Step. Sequences
        // resume before the GUI pass, so drawing there is refused even during a frame.
        Assert.StartsWith("System.InvalidOperationException", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Empty(Backend.LastFrame);
    }

    private static IEnumerator DrawInSequence()
    {
        // Without this wait the draw would run inside StartSequence, before the frame under test.
        yield return null;
        ScreenGui.DrawStretched(default, Texture.PlainGrey);
    }

    /// <summary>Puts a component on the scene that runs <paramref name="draw"/> in every GUI pass.</summary>
    private static void Paint(Action draw) => new SceneObject("painter").Attach<Painter>().Draw = draw;

    private sealed class Painter : Component
    {
        /// <summary>
        /// The empty default lets a pass run before Paint has set the delegate.
        /// </summary>
        public Action Draw { get; set; } = () => { };

        [GuiCallback]
        private void OnGui() => Draw();
    }
}
