/*
 * Checks how UIGrid places its children: cells per line, pivots, sorting, widening on wide
 * screens, and when a layout runs at all. Tests build a grid through the Grid helper or
 * KitBuilder, then let the host run a frame or call Reposition directly, and read back the
 * children's local positions. The host and atlas belong to a single test case, because xUnit
 * creates a new instance of the class for each case and disposes it afterwards. Screen size and
 * camera have to be set before the frame that lays the grid out.
 */
using System.Numerics;
using Engine.Display;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Behaviour;

public sealed class GridTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly UIAtlas _atlas = KitBuilder.Atlas();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The object stays inactive while setup runs and the children are attached, so activation
    /// meets a grid that is already configured and filled. The matching test depends on this, since
    /// it reads homePosition straight after the call with no frame in between. Zero children gives
    /// an empty grid that a test can fill later.
    /// </summary>
    private UIGrid Grid(int children, Action<UIGrid> setup, bool sprites = false)
    {
        var obj = new SceneObject("grid");
        obj.SetActive(false);
        UIGrid grid = obj.AddComponent<UIGrid>()!;
        setup(grid);
        for (int i = 0; i < children; i++)
        {
            if (sprites)
            {
                KitBuilder.Sprite(_atlas, "red", obj.Transform, 10, 10).Object.Name = "row" + i;
            }
            else
            {
                new SceneObject("c" + i).Transform.SetParent(obj.Transform, keepWorldPosition: false);
            }
        }

        obj.SetActive(true);
        return grid;
    }

    private static Vector3[] Positions(UIGrid g) => g.Transform.Children.Select(c => c.LocalPosition).ToArray();

    /// <summary>
    /// Growth is the spare width divided by the cell width, cut to a whole number and added to
    /// maxPerLine: 250 / 100 gives 2, so 4 becomes 6, and 286 / 120 also gives 2, so 3 becomes 5. A
    /// limit of 0 stays 0 even on a wide screen. The result lands in tempmaxline, while maxPerLine
    /// must keep its configured number.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 4, true, 200f, 1f, 5)]
    [InlineData(2340, 1080, 4, true, 100f, 1f, 6)]
    [InlineData(2340, 1080, 4, true, 200f, 0.96f, 4)]   // spare (int)(250 − 0.04 × 1386) = 194
    [InlineData(2340, 1080, 4, true, 250f, 1f, 4)]      // the cell must be narrower than the spare width
    [InlineData(2340, 1080, 4, true, 0.5f, 1f, 4)]      // (int)0.5 is 0: no growth
    [InlineData(2340, 1080, 4, false, 200f, 1f, 4)]
    [InlineData(2340, 1080, 0, true, 200f, 1f, 0)]
    [InlineData(1920, 1080, 4, true, 200f, 1f, 4)]
    [InlineData(1280, 720, 4, true, 1f, 1f, 4)]         // 16:9 is not wide
    [InlineData(2400, 1080, 3, true, 120f, 1f, 5)]      // virtual width 1422, spare 286
    public void Horizontal_lines_widen_on_wide_screens(int width, int height, int maxPerLine, bool adaptation, float cellWidth, float viewport, int expected)
    {
        var display = (HeadlessDisplay)_t.Host.Display;
        display.ScreenWidth = width;
        display.ScreenHeight = height;
        // The rectangle keeps its right edge at 1 and gives up width on the left: a viewport of
        // 0.96 starts at x = 0.04.
        KitBuilder.Add<UICamera>("camera").rect = new Vector4(1f - viewport, 0f, viewport, 1f);

        UIGrid grid = Grid(3, g =>
        {
            g.maxPerLine = maxPerLine;
            g.adaptation = adaptation;
            g.cellWidth = cellWidth;
        });
        _t.Host.RunFrame();

        Assert.Equal(expected, grid.tempmaxline);
        Assert.Equal(maxPerLine, grid.maxPerLine);
    }

    /// <summary>
    /// Four cells plus one from the spare width make a line of five, so child 4 still sits on the
    /// first line at 4 × 200 = 800, and child 5 opens the second at y = −100.
    /// </summary>
    [Fact]
    public void A_widened_grid_puts_five_cells_on_a_line_on_2340_by_1080()
    {
        var display = (HeadlessDisplay)_t.Host.Display;
        (display.ScreenWidth, display.ScreenHeight) = (2340, 1080);
        UIGrid grid = Grid(7, g =>
        {
            g.maxPerLine = 4;
            g.adaptation = true;
            g.cellWidth = 200f;
            g.cellHeight = 100f;
        });
        _t.Host.RunFrame();

        Assert.Equal(new Vector3(800f, 0f, 0f), Positions(grid)[4]);
        Assert.Equal(new Vector3(0f, -100f, 0f), Positions(grid)[5]);
    }

    [Fact]
    public void Rows_alternate_their_backgrounds()
    {
        UIGrid grid = Grid(5, g => g.isChildBackGround = true, sprites: true);
        _t.Host.RunFrame();
        Assert.Equal(
            new[] { "phtyys_004", "phtyys_004a", "phtyys_004", "phtyys_004a", "phtyys_004" },
            grid.Transform.Children.Select(c => c.Object.GetComponent<UISprite>()!.spriteName));
    }

    /// <summary>
    /// Each array holds x, y pairs for five children, three to a line. The centre offset is
    /// subtracted from the cell position: the first child goes from (0, 0) to (−100, 25), the last
    /// from (100, −50) to (0, −25).
    /// </summary>
    public static TheoryData<UIGrid.Arrangement, UIWidget.Pivot, float[]> Layouts => new()
    {
        { UIGrid.Arrangement.Horizontal, UIWidget.Pivot.TopLeft, new[] { 0f, 0f, 100f, 0f, 200f, 0f, 0f, -50f, 100f, -50f } },
        { UIGrid.Arrangement.Vertical, UIWidget.Pivot.TopLeft, new[] { 0f, 0f, 0f, -50f, 0f, -100f, 100f, 0f, 100f, -50f } },
        // Centre: fx = lerp(0, 2 × 100, 0.5) = 100, fy = lerp(−1 × 50, 0, 0.5) = −25.
        { UIGrid.Arrangement.Horizontal, UIWidget.Pivot.Center, new[] { -100f, 25f, 0f, 25f, 100f, 25f, -100f, -25f, 0f, -25f } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Children_go_into_cells_line_by_line(UIGrid.Arrangement arrangement, UIWidget.Pivot pivot, float[] xy)
    {
        UIGrid grid = Grid(5, g =>
        {
            g.arrangement = arrangement;
            g.pivot = pivot;
            g.maxPerLine = 3;
            g.cellWidth = 100f;
            g.cellHeight = 50f;
        });
        _t.Host.RunFrame();

        Vector3[] expected = Enumerable.Range(0, 5).Select(i => new Vector3(xy[2 * i], xy[2 * i + 1], 0f)).ToArray();
        Assert.Equal(expected, Positions(grid));
    }

    /// <summary>
    /// The children are attached out of order after the grid exists, so Reposition is called by
    /// hand. Sorted, "c" is third and sits at 2 × 10 = 20; in the order of attachment it would be
    /// second, at 10.
    /// </summary>
    [Fact]
    public void Sorted_grids_order_by_name_and_hidden_children_are_left_out()
    {
        UIGrid grid = Grid(0, g =>
        {
            g.sorting = UIGrid.Sorting.Alphabetic;
            g.hideInactive = true;
            g.cellWidth = 10f;
        });
        foreach (string name in new[] { "b", "hidden", "c", "a" })
        {
            new SceneObject(name).Transform.SetParent(grid.Transform, keepWorldPosition: false);
        }

        grid.Transform.Find("hidden")!.Object.SetActive(false);
        grid.Reposition();

        Assert.Equal(new[] { "a", "b", "c" }, grid.GetChildList().Select(t => t.Object.Name));
        Assert.Equal(20f, grid.Transform.Find("c")!.LocalPosition.X);
    }

    /// <summary>
    /// A layout switches the grid off again, so a child attached later stays at zero through a
    /// whole frame. Setting repositionNow turns the grid back on, and the next frame puts the late
    /// child in cell 2, at 2 × 30 = 60.
    /// </summary>
    [Fact]
    public void The_grid_lays_out_at_start_and_again_when_asked_staying_disabled_in_between()
    {
        UIGrid grid = Grid(2, g => g.cellWidth = 30f);
        _t.Host.RunFrame();
        Assert.False(grid.Enabled);
        Assert.Equal(30f, Positions(grid)[1].X);

        var late = new SceneObject("late");
        late.Transform.SetParent(grid.Transform, keepWorldPosition: false);
        _t.Host.RunFrame();
        Assert.Equal(Vector3.Zero, late.Transform.LocalPosition);

        grid.repositionNow = true;
        Assert.True(grid.Enabled);
        _t.Host.RunFrame();
        Assert.Equal(60f, late.Transform.LocalPosition.X);
        Assert.False(grid.Enabled);
    }

    /// <summary>
    /// The hand-placed child acts as a marker: a layout would move it back to x = 30. Neither
    /// enabling the component nor toggling its object counts as a request, and the grid still
    /// switches itself off.
    /// </summary>
    [Fact]
    public void Enabling_the_grid_without_a_request_lays_nothing_out()
    {
        UIGrid grid = Grid(2, g => g.cellWidth = 30f);
        _t.Host.RunFrame();
        Transform second = grid.Transform.Children[1];
        second.LocalPosition = new Vector3(5f, 5f, 0f);

        grid.Enabled = true;
        _t.Host.RunFrame();
        grid.Object.SetActive(false);
        grid.Object.SetActive(true);
        grid.Enabled = true;
        _t.Host.RunFrame();

        Assert.Equal(new Vector3(5f, 5f, 0f), second.LocalPosition);
        Assert.False(grid.Enabled);
    }

    /// <summary>
    /// With the parent inactive no child is active in the hierarchy, so hideInactive has to go by
    /// each child's own flag. Otherwise the list would be empty instead of holding c1 and c2.
    /// </summary>
    [Fact]
    public void A_grid_whose_own_object_is_inactive_still_lays_out_its_shown_children()
    {
        UIGrid grid = Grid(3, g =>
        {
            g.hideInactive = true;
            g.cellWidth = 10f;
        });
        _t.Host.RunFrame();
        grid.Transform.Children[0].Object.SetActive(false);
        grid.Object.SetActive(false);

        grid.Reposition();

        Assert.Equal(new[] { "c1", "c2" }, grid.GetChildList().Select(t => t.Object.Name));
        Assert.Equal(new[] { 0f, 10f }, grid.Transform.Children.Skip(1).Select(c => c.LocalPosition.X));
    }

    /// <summary>
    /// The content reaches from 5 above the grid's origin to 55 below it, and the view from −100 to
    /// 100. The grid therefore comes down from 500 to 95, where its top edge meets 100.
    /// </summary>
    [Fact]
    public void A_grid_kept_within_its_panel_is_pulled_inside_and_updates_the_scroll_bar_even_when_empty()
    {
        UIPanel view = KitBuilder.Add<UIPanel>("view");
        view.clipping = UIPanel.Clipping.SoftClip;
        view.clipSoftness = Vector2.Zero;
        view.baseClipRegion = new Vector4(0f, 0f, 300f, 200f);
        UIScrollView scroll = view.Object.AddComponent<UIScrollView>()!;
        scroll.movement = UIScrollView.Movement.Vertical;
        UIProgressBar bar = KitBuilder.Add<UIProgressBar>("bar");
        scroll.verticalScrollBar = bar;
        UIGrid grid = KitBuilder.Add<UIGrid>("grid", view.Transform, new Vector3(0f, 500f, 0f));
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = 50f;
        grid.keepWithinPanel = true;
        KitBuilder.Sprite(_atlas, "red", grid.Transform, 10, 10);
        KitBuilder.Sprite(_atlas, "red", grid.Transform, 10, 10);
        _t.Host.RunFrame();

        grid.Reposition();
        // Two 10-unit rows 50 apart: the content's top meets the view's top.
        Assert.Equal(95f, grid.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, bar.value, 3);

        // A non-zero value is planted first, so the 0 read after the second Reposition shows that
        // the bar is updated even with no active child left.
        bar.value = 0.7f;
        foreach (Transform child in grid.Transform.Children)
        {
            child.Object.SetActive(false);
        }

        grid.Reposition();
        Assert.Equal(0f, bar.value, 3);
    }

    /// <summary>
    /// The home position is checked without a frame, because activation already moves the grid
    /// there. After the frame the grid is moved away, and setting repositionNow enables it, which
    /// snaps it back at once.
    /// </summary>
    [Fact]
    public void A_matching_grid_returns_home_whenever_it_is_enabled()
    {
        UIGrid grid = Grid(1, g =>
        {
            g.isMatch = true;
            g.cellWidth = 201f;
            g.cellHeight = 100f;
            g.clipWidth = 10f;
            g.clipHeight = 5f;
        });

        // round(100.5 + 10) is 110 (half to even); −round(50) − 5 is −55.
        Assert.Equal(new Vector3(110f, -55f, 0f), grid.homePosition);
        Assert.Equal(grid.homePosition, grid.Transform.LocalPosition);
        _t.Host.RunFrame();
        grid.Transform.LocalPosition = new Vector3(400f, 300f, 0f);
        grid.repositionNow = true;
        Assert.Equal(grid.homePosition, grid.Transform.LocalPosition);
    }
}
