/*
 * Checks how UIPanel batches its widgets into draw calls, and how clipping, alpha, pivots and
 * render queues show up in the vertices. A typical test builds panels and sprites through
 * KitBuilder, calls Batch to run the panel update of the host, then reads drawCalls. Draw calls
 * change only when the panels update, so a test that alters a depth, position or clip region calls
 * Batch again before it looks. xUnit makes a new instance of the class for each test, so the host
 * and the two atlases are not carried from one to the next.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit;

public sealed class PanelTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    /// <summary>
    /// Two atlases with the same sprite names but separate materials: sprites from one can share a
    /// draw call, and putting a sprite of the other between them by depth breaks the run.
    /// </summary>
    private readonly UIAtlas _atlas = KitBuilder.Atlas("a");
    private readonly UIAtlas _other = KitBuilder.Atlas("b");

    public void Dispose() => _t.Dispose();

    private UIPanel Panel(string name, int depth = 0, Transform? parent = null)
    {
        UIPanel p = KitBuilder.Add<UIPanel>(name, parent);
        p.depth = depth;
        return p;
    }

    /// <summary>
    /// Runs the panel update directly in place of a whole frame, for all panels of the host at
    /// once.
    /// </summary>
    private void Batch() => UIKit.For(_t.Host).UpdatePanels();

    [Fact]
    public void Neighbours_by_depth_that_share_a_material_share_a_draw_call()
    {
        UIPanel p = Panel("p");
        UISprite a = KitBuilder.Sprite(_atlas, "red", p.Transform, 10, 10, depth: 0);
        UISprite b = KitBuilder.Sprite(_atlas, "frame", p.Transform, 10, 10, depth: 1);
        UISprite c = KitBuilder.Sprite(_atlas, "blue", p.Transform, 10, 10, depth: 2);
        Batch();

        UIDrawCall dc = Assert.Single(p.drawCalls);
        Assert.Same(dc, a.drawCall);
        Assert.Same(dc, c.drawCall);
        // Three plain sprites of four vertices each, merged into one buffer.
        Assert.Equal(12, dc.verts.Count);
        Assert.Equal((0, 2), (dc.depthStart, dc.depthEnd));

        // Another atlas between them by depth splits the run in three.
        KitBuilder.Sprite(_other, "red", p.Transform, 10, 10, depth: 1);
        // By depth the order is now a (0), the other atlas (1), c (2), b (3). The lone foreign
        // sprite cuts a off, while c and b are neighbours and share the last call.
        b.depth = 3;
        Batch();
        Assert.Equal(3, p.drawCalls.Count);
        Assert.Same(p.drawCalls[0], a.drawCall);
        Assert.Same(p.drawCalls[2], b.drawCall);
        Assert.Same(p.drawCalls[2], c.drawCall);
    }

    [Fact]
    public void Draw_calls_follow_depth_and_equal_depths_keep_the_order_widgets_joined_in()
    {
        UIPanel p = Panel("p");
        // Atlases alternate in joining order, so each widget is a draw call of its own.
        UISprite first5 = KitBuilder.Sprite(_atlas, "red", p.Transform, 10, 10, depth: 5);
        UISprite one = KitBuilder.Sprite(_other, "red", p.Transform, 10, 10, depth: 1);
        UISprite second5 = KitBuilder.Sprite(_other, "blue", p.Transform, 10, 10, depth: 5);
        UISprite zero = KitBuilder.Sprite(_atlas, "blue", p.Transform, 10, 10, depth: 0);
        UISprite third5 = KitBuilder.Sprite(_atlas, "frame", p.Transform, 10, 10, depth: 5);
        Batch();

        Assert.Equal(new UIDrawCall?[] { zero.drawCall, one.drawCall, first5.drawCall, second5.drawCall, third5.drawCall }, p.drawCalls);
        Assert.Equal(5, p.drawCalls.Distinct().Count());
    }

    [Fact]
    public void Disabled_widgets_leave_their_draw_call()
    {
        UIPanel p = Panel("p");
        UISprite a = KitBuilder.Sprite(_atlas, "red", p.Transform, 10, 10);
        UISprite b = KitBuilder.Sprite(_atlas, "red", p.Transform, 10, 10, depth: 1);
        Batch();
        // Deactivating the object takes effect on its draw call at the next Batch, which leaves
        // only the four vertices of a.
        b.Object.SetActive(false);
        Batch();

        Assert.Null(b.drawCall);
        Assert.Equal(4, Assert.Single(p.drawCalls).verts.Count);
        Assert.NotNull(a.drawCall);
    }

    [Fact]
    public void Widget_geometry_lands_in_world_space_under_the_root_scale()
    {
        var display = (Engine.Display.HeadlessDisplay)_t.Host.Display;
        (display.ScreenWidth, display.ScreenHeight) = (1280, 360);
        UIRoot root = KitBuilder.Add<UIRoot>("root");
        root.manualHeight = 720;
        UIPanel p = Panel("p", parent: root.Transform);
        KitBuilder.Sprite(_atlas, "red", p.Transform, 100, 40, position: new Vector3(200, 0, 0));
        Batch();

        Assert.Equal(new Vector3(0.5f), root.Transform.LocalScale);
        // The first vertex is the bottom-left corner. Before scaling it is (200 − 50, 0 − 20) =
        // (150, −20), and the root halves it to (75, −10).
        Assert.Equal(new Vector3(75, -10, 0), p.drawCalls[0].verts[0]);
    }

    [Fact]
    public void Corners_follow_the_pivot_and_the_transform()
    {
        UIPanel p = Panel("p");
        p.Transform.LocalScale = new Vector3(2f);
        UISprite s = KitBuilder.Sprite(_atlas, "red", p.Transform, 40, 20, position: new Vector3(10, 20, 0));
        // Setting the pivot leaves the transform where it is and moves the rectangle around it:
        // with TopLeft it runs from 0 to 40 in x and from −20 to 0 in y.
        s.pivot = UIWidget.Pivot.TopLeft;

        // Corners come in the order bottom-left, top-left, top-right, bottom-right.
        Assert.Equal(new[] { new Vector3(0, -20, 0), new Vector3(0, 0, 0), new Vector3(40, 0, 0), new Vector3(40, -20, 0) }, s.localCorners);
        // The sprite position is added before the panel scale doubles the sum: bottom-left is ((10
        // + 0) × 2, (20 − 20) × 2) = (20, 0), top-right is ((10 + 40) × 2, (20 + 0) × 2) = (100,
        // 40).
        Assert.Equal(new[] { new Vector3(20, 0, 0), new Vector3(20, 40, 0), new Vector3(100, 40, 0), new Vector3(100, 0, 0) }, s.worldCorners);
        // Side 1 is the middle of the top edge, in world space when no relative transform is
        // given: x = (20 + 100) / 2 = 60.
        Assert.Equal(new Vector3(60, 40, 0), s.GetSides(null)[1]);
    }

    /// <summary>
    /// The rows pin down a running number that starts at 3000 and only rises. StartAt 4000 with two
    /// calls pushes it to 4002, Explicit 3500 uses one number for both calls and pushes it to 3501,
    /// and a panel that ends below 3000 leaves the next automatic one at 3000.
    /// </summary>
    public static TheoryData<UIPanel.RenderQueue, int, UIPanel.RenderQueue, int, int[], int[]> QueueCases => new()
    {
        // mode and start of the first panel (two draw calls), then of the second (two), expected queues.
        { UIPanel.RenderQueue.Automatic, 0, UIPanel.RenderQueue.Automatic, 0, new[] { 3000, 3001 }, new[] { 3002, 3003 } },
        { UIPanel.RenderQueue.StartAt, 4000, UIPanel.RenderQueue.Automatic, 0, new[] { 4000, 4001 }, new[] { 4002, 4003 } },
        { UIPanel.RenderQueue.StartAt, 2000, UIPanel.RenderQueue.Automatic, 0, new[] { 2000, 2001 }, new[] { 3000, 3001 } },
        { UIPanel.RenderQueue.Explicit, 3500, UIPanel.RenderQueue.Automatic, 0, new[] { 3500, 3500 }, new[] { 3501, 3502 } },
        { UIPanel.RenderQueue.Automatic, 0, UIPanel.RenderQueue.Explicit, 2500, new[] { 3000, 3001 }, new[] { 2500, 2500 } },
        { UIPanel.RenderQueue.Explicit, 2500, UIPanel.RenderQueue.Automatic, 0, new[] { 2500, 2500 }, new[] { 3000, 3001 } },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void Draw_calls_are_numbered_from_3000_by_panel_mode(UIPanel.RenderQueue mode1, int start1, UIPanel.RenderQueue mode2, int start2, int[] expected1, int[] expected2)
    {
        UIPanel first = Panel("first", depth: 0);
        UIPanel second = Panel("second", depth: 1);
        first.renderQueue = mode1;
        first.startingRenderQueue = start1;
        second.renderQueue = mode2;
        second.startingRenderQueue = start2;
        // The second panel gets its sprites first, so the numbers must follow panel depth and not
        // the order in which widgets joined. The two atlases give each panel two draw calls.
        foreach (UIPanel p in new[] { second, first })
        {
            KitBuilder.Sprite(_atlas, "red", p.Transform, 10, 10, depth: 0);
            KitBuilder.Sprite(_other, "red", p.Transform, 10, 10, depth: 1);
        }

        Batch();

        Assert.Equal(expected1, first.drawCalls.Select(d => d.mRenderQueue));
        Assert.Equal(expected2, second.drawCalls.Select(d => d.renderQueue));
        Assert.Equal(expected2[1], second.widgets[1].drawCall!.mRenderQueue);
    }

    [Fact]
    public void Hard_clipping_culls_outside_widgets_and_gives_the_clip_in_pixels()
    {
        UIPanel p = Panel("p");
        p.clipping = UIPanel.Clipping.SoftClip;
        // Zero softness turns the soft clip into a hard edge, so no vertex alpha is faded.
        p.clipSoftness = Vector2.Zero;
        // The region is centre x, centre y, width, height, while the draw call reports minimum and
        // maximum: (0, 0, 200, 100) becomes (−100, −50, 100, 50).
        p.baseClipRegion = new Vector4(0, 0, 200, 100);
        // Spans 80 to 100, flush with the right edge of the region, so it is still drawn. The
        // other sprite spans 290 to 310 and is dropped.
        UISprite inside = KitBuilder.Sprite(_atlas, "red", p.Transform, 20, 20, position: new Vector3(90, 0, 0));
        UISprite outside = KitBuilder.Sprite(_atlas, "red", p.Transform, 20, 20, position: new Vector3(300, 0, 0));
        Batch();

        UIDrawCall dc = Assert.Single(p.drawCalls);
        Assert.NotNull(inside.drawCall);
        Assert.Null(outside.drawCall);
        Assert.Equal(new Vector4(-100, -50, 100, 50), dc.clipRegion);
        // World zero is the middle of the screen and y counts from the top: left = 640 − 100 =
        // 540, top = 360 − 50 = 310.
        Assert.Equal(new ClipRect(540, 310, 200, 100), dc.ScreenClip(1280, 720));
        Assert.All(dc.cols, c => Assert.Equal(255, c.A));

        // The clip offset moves the region; small moves are ignored and the callback runs once.
        int moves = 0;
        p.onClipMove = _ => moves++;
        // Of the three writes only the middle one counts: the others differ from the current
        // offset by 0.0005 and 0.0004. The region then covers 150 to 350, so the two sprites trade
        // places.
        p.clipOffset = new Vector2(0.0005f, 0f);
        p.clipOffset = new Vector2(250f, 0f);
        p.clipOffset = new Vector2(250.0004f, 0f);
        Batch();
        Assert.Equal(1, moves);
        Assert.NotNull(outside.drawCall);
        Assert.Null(inside.drawCall);
    }

    [Fact]
    public void Soft_clipping_fades_vertex_alpha_near_the_edges()
    {
        UIPanel p = Panel("p");
        p.clipping = UIPanel.Clipping.SoftClip;
        p.clipSoftness = new Vector2(10, 10);
        p.baseClipRegion = new Vector4(0, 0, 200, 200);
        KitBuilder.Sprite(_atlas, "red", p.Transform, 200, 20);
        Batch();

        // Cut where the band starts: alpha runs 0 → 255 over the left band, 255 across, 255 → 0 on the right.
        UIDrawCall dc = Assert.Single(p.drawCalls);
        Assert.Equal(new float[] { -100, -100, -90, -90, -90, -90, 90, 90, 90, 90, 100, 100 }, dc.verts.Select(v => v.X));
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 255, 255, 255, 0, 0 }, dc.cols.Select(c => c.A));
        // The sprite covers u from 0 to 0.25 across 200 units, so the cut 10 units in lies at 0.25
        // × 10 / 200 = 0.0125. Texture coordinates are cut along with the positions, or the image
        // would shift.
        Assert.Equal(0.25f * 10f / 200f, dc.uvs[2].X, 5);

        // A background larger than the region keeps only its inside, fully opaque past the band.
        KitBuilder.Sprite(_atlas, "red", p.Transform, 400, 400, depth: 1);
        Batch();
        // Both sprites share one draw call in depth order, so the first 12 vertices belong to the
        // narrow sprite. The background is cut at both bands in x and in y, which gives 3 × 3
        // quads.
        var big = p.drawCalls[0].verts.Skip(12).ToList();
        Assert.Equal(9 * 4, big.Count);
        Assert.All(big, v => Assert.InRange(v.X, -100f, 100f));
        Assert.Equal(255, p.drawCalls[0].cols.Skip(12).Max(c => c.A));
    }

    [Fact]
    public void Panel_and_widget_alpha_multiply_into_vertex_colours()
    {
        UIPanel p = Panel("p");
        UISprite s = KitBuilder.Sprite(_atlas, "red", p.Transform, 10, 10);
        UISprite child = KitBuilder.Sprite(_atlas, "red", s.Transform, 10, 10, depth: 1);
        s.alpha = 0.5f;
        child.alpha = 0.5f;
        // Panel alpha is held to at most 1.
        p.alpha = 1.7f;
        Assert.Equal(1f, p.alpha);
        p.alpha = 0.5f;
        Batch();

        // Alpha multiplies down the parent chain: s is 0.5 × 0.5 = 0.25, or 63.75 rounded to 64,
        // and its child is 0.25 × 0.5 = 0.125, or 31.875 rounded to 32. Index 4 is the first
        // vertex of the child.
        Assert.Equal(new byte[] { 64, 32 }, new[] { p.drawCalls[0].cols[0].A, p.drawCalls[0].cols[4].A });
        Assert.Equal(0.25f, s.finalAlpha);
        Assert.Equal(0.125f, child.finalAlpha);
    }

    [Fact]
    public void Unchanged_frames_do_not_refill_or_rebatch()
    {
        UIPanel p = Panel("p");
        KitBuilder.Sprite(_atlas, "red", p.Transform, 10, 10);
        Batch();
        UIDrawCall first = p.drawCalls[0];
        Batch();
        // Object identity is the evidence here: an idle update keeps the same UIDrawCall, and a
        // moved widget gets a new one.
        Assert.Same(first, p.drawCalls[0]);

        p.widgets[0].Transform.LocalPosition = new Vector3(5, 0, 0);
        Batch();
        Assert.NotSame(first, p.drawCalls[0]);
        // The left edge is now 5 − 5 = 0, which shows that the vertices were rebuilt too.
        Assert.Equal(0f, p.drawCalls[0].verts[0].X);
    }

    [Fact]
    public void Widget_without_a_panel_gets_one_on_its_root()
    {
        var root = new SceneObject("loose");
        UISprite s = KitBuilder.Sprite(_atlas, "red", root.Transform, 10, 10);

        // The panel is already there without a Batch, since adding the widget is what creates it.
        Assert.NotNull(root.GetComponent<UIPanel>());
        Assert.Same(root.GetComponent<UIPanel>(), s.panel);
    }
}
