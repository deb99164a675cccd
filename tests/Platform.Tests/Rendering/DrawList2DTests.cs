/*
 * Records 2D draw calls in a headless frame and then inspects the resulting command list. Drawing
 * happens inside the host's OnRender callback, which Frame runs; the commands stay readable
 * through DrawList2D.Current until the next frame empties them. Assertions therefore come after
 * Frame returns.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;

public class DrawList2DTests
{
    [Fact]
    public void Commands_are_this_frames_in_order_and_the_list_empties_next_frame()
    {
        var host = new HeadlessHost();
        var tex = new Texture2D(4, 4);
        host.OnRender = _ =>
        {
            var d = DrawList2D.Current;
            d.FillRect(new Vector2(1, 2), new Vector2(3, 4), Color.Red);
            d.PushClip(new Vector2(0, 0), new Vector2(10, 10));
            d.FillRoundedRect(new Vector2(0, 0), new Vector2(10, 5), 2f, Color.White);
            d.FillCircle(new Vector2(5, 5), 3f, Color.Black);
            d.Line(new Vector2(0, 0), new Vector2(9, 9), 2f, Color.White);
            d.Texture(tex, new Vector2(0, 0), new Vector2(4, 4), Color.White, new Vector4(0, 0.5f, 1, 0.5f));
            d.Text("Hé", new Vector2(1, 1), 20f, Color.Black);
            d.PopClip();
        };
        host.Frame();
        var c = DrawList2D.Current.Commands;
        Assert.Equal(
            [DrawCommandKind.RECT, DrawCommandKind.PUSH_CLIP, DrawCommandKind.ROUNDED_RECT, DrawCommandKind.CIRCLE, DrawCommandKind.LINE,
             DrawCommandKind.TEXTURE, DrawCommandKind.TEXT, DrawCommandKind.POP_CLIP],
            c.Select(x => x.Kind));
        // Position and size are packed into one vector as x, y, width, height.
        Assert.Equal(new Vector4(1, 2, 3, 4), c[0].Rect);
        Assert.Same(tex, c[5].Texture);
        Assert.Equal(new Vector4(0, 0.5f, 1, 0.5f), c[5].Source);
        Assert.Equal(("Hé", 20f, DrawList2D.DEFAULT_FONT), (c[6].Text, c[6].Size, c[6].Font));

        // With no callback nothing new is recorded, so an empty list proves that the frame itself
        // discards the old commands.
        host.OnRender = null;
        host.Frame();
        Assert.Empty(DrawList2D.Current.Commands);
    }

    [Fact]
    public void Unmatched_pop_clip_is_ignored()
    {
        var host = new HeadlessHost();
        host.OnRender = _ =>
        {
            // No clip is open here, so this pop must leave no command. The last pop is likewise
            // one too many, and of the four calls two remain.
            DrawList2D.Current.PopClip();
            DrawList2D.Current.PushClip(Vector2.Zero, Vector2.One);
            DrawList2D.Current.PopClip();
            DrawList2D.Current.PopClip();
        };
        host.Frame();
        Assert.Equal([DrawCommandKind.PUSH_CLIP, DrawCommandKind.POP_CLIP], DrawList2D.Current.Commands.Select(x => x.Kind));
    }

    [Fact]
    public void Text_measures_every_line_and_empty_text_draws_nothing()
    {
        var host = new HeadlessHost();
        host.OnRender = _ =>
        {
            DrawList2D.Current.Text("", Vector2.Zero, 10f, Color.Black);
            DrawList2D.Current.Text("ab\nabcd", Vector2.Zero, 10f, Color.Black);
        };
        host.Frame();
        // Two texts were drawn but a single command is expected, because the empty one is dropped.
        var text = Assert.Single(DrawList2D.Current.Commands);
        var box = DrawList2D.MeasureText("ab\nabcd", 10f);
        Assert.Equal(new Vector4(0, 0, box.X, box.Y), text.Rect);
        // Two lines at size 10 make a height of 20, while the width is that of the widest line,
        // here the second.
        Assert.Equal(20f, box.Y);
        Assert.True(box.X > DrawList2D.MeasureText("ab", 10f).X);
    }
}
