/*
 * Checks when UIDragDropItem starts a drag and where the item ends up after the drop. The
 * constructor lays out two items and two possible surfaces in an InputScene, and Drag plays the
 * pointer input that moves them. The tests then read the item's position, lastSurface and
 * mDragging. The guide tests also set the static names on UICamera that limit which item may start
 * and which surface may take it.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Kit.Behaviour;
using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Kit.Hooks;

/// <summary>Drag-and-drop items: restrictions, the interactable flag and the game's drag guide.</summary>
public sealed class DragDropTests : IDisposable
{
    private readonly InputScene _s = new();
    private readonly UIDragDropItem _item;
    private readonly UIDragDropItem _other;

    /// <summary>
    /// The items lie at the origin and 200 below it, and the surfaces 300 to either side, so none
    /// overlap. The frame lets the new components start before the first input.
    /// </summary>
    public DragDropTests()
    {
        _item = _s.Button("item", 0f, 0f, 40, 40, depth: 2).Object.AddComponent<UIDragDropItem>()!;
        _other = _s.Button("other_item", 0f, -200f, 40, 40, depth: 2).Object.AddComponent<UIDragDropItem>()!;
        _s.Button("target", 300f, 0f, 80, 80);
        _s.Button("elsewhere", -300f, 0f, 80, 80);
        _s.Host.RunFrame();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The pointer goes to the item before the press, then travels in four equal steps: a drag from
    /// 0 to 300 moves 75 at a time. With release false the button stays down, so a test can look at
    /// the drag while it is under way.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, bool release = true)
    {
        _s.Move(from.X, from.Y);
        _s.Down(from.X, from.Y);
        Vector2 step = (to - from) / 4f;
        for (int i = 1; i <= 4; i++)
        {
            _s.Move(from.X + step.X * i, from.Y + step.Y * i);
        }

        if (release)
        {
            _s.Up(to.X, to.Y);
        }
    }

    [Fact]
    public void An_item_lands_on_the_object_under_the_pointer_or_falls_back_to_where_it_started()
    {
        Drag(new Vector2(0, 0), new Vector2(300, 0));
        Assert.Equal("target", _item.lastSurface?.Name);
        Assert.Equal(new Vector3(300, 0, 0), _item.Transform.Position);
        Assert.False(_item.mDragging);

        // This drag begins where the first one left the item and ends over empty space. The item
        // returns to 300, the start of this drag, not to its first position at 0.
        Drag(new Vector2(300, 0), new Vector2(600, 200));
        Assert.Null(_item.lastSurface);
        Assert.Equal(new Vector3(300, 0, 0), _item.Transform.Position);
        // The collider has to be on after a failed drop as well, or the item could not be picked
        // up again.
        Assert.True(_item.Object.GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// Moving along the named axis starts the drag and moving across it does not. PressAndHold
    /// ignores a movement that comes straight after the press.
    /// </summary>
    [Theory]
    [InlineData(UIDragDropItem.Restriction.Horizontal, 120f, 0f, true)]
    [InlineData(UIDragDropItem.Restriction.Horizontal, 0f, 120f, false)]
    [InlineData(UIDragDropItem.Restriction.Vertical, 0f, 120f, true)]
    [InlineData(UIDragDropItem.Restriction.Vertical, 120f, 0f, false)]
    [InlineData(UIDragDropItem.Restriction.PressAndHold, 120f, 0f, false)]
    public void Restrictions_decide_which_movements_start_a_drag(UIDragDropItem.Restriction restriction, float dx, float dy, bool moves)
    {
        _item.restriction = restriction;

        Drag(Vector2.Zero, new Vector2(dx, dy), release: false);

        Assert.Equal(moves, _item.mDragging);
        Assert.Equal(moves ? new Vector3(dx, dy, 0) : Vector3.Zero, _item.Transform.Position);
    }

    [Fact]
    public void A_held_press_starts_a_press_and_hold_item()
    {
        _item.restriction = UIDragDropItem.Restriction.PressAndHold;
        _s.Move(0f, 0f);
        _s.Down(0f, 0f);
        // The pointer rests for about a second, and the drag is under way before it has moved at
        // all.
        _s.Host.RunFrames(60);
        Assert.True(_item.mDragging);
        _s.Move(150f, 0f);
        _s.Move(300f, 0f);
        _s.Up(300f, 0f);

        Assert.Equal("target", _item.lastSurface?.Name);
        Assert.Equal(new Vector3(300f, 0f, 0f), _item.Transform.Position);
    }

    [Fact]
    public void An_item_that_is_not_interactable_never_starts()
    {
        _item.interactable = false;

        Drag(Vector2.Zero, new Vector2(300, 0));

        Assert.Equal(Vector3.Zero, _item.Transform.Position);
        Assert.Null(_item.lastSurface);
    }

    [Fact]
    public void A_drag_guide_starts_only_its_named_item()
    {
        // The name is static on UICamera and so governs both items: the first drag is refused and
        // leaves _item at the origin, while the second, from y -200, carries the named item to the
        // target.
        UICamera.m_drag_start_name = "other_item";

        Drag(Vector2.Zero, new Vector2(300, 0));
        Drag(new Vector2(0, -200), new Vector2(300, 0));

        Assert.Equal(Vector3.Zero, _item.Transform.Position);
        Assert.Equal("target", _other.lastSurface?.Name);
    }

    /// <summary>
    /// In the second row the item is dropped over "elsewhere" while "target" is required, so it
    /// returns to 0 and the game is not told. In the third row the empty name sets no requirement,
    /// so "elsewhere" takes the item and action_continue is called once.
    /// </summary>
    [Theory]
    // drop target name, where the item is dropped, what it lands on, where it ends up, action_continue calls
    [InlineData("target", 300f, "target", 300f, 1)]
    [InlineData("target", -300f, null, 0f, 0)]
    [InlineData("", -300f, "elsewhere", -300f, 1)]
    public void A_guided_drop_lands_only_on_the_named_target_and_tells_the_game(string endName, float dropX, string? surface, float endX, int continues)
    {
        GameModule.Load();
        GameModule.AddGameMain(guide: true);
        UICamera.m_drag_start_name = "item";
        UICamera.m_drag_end_name = endName;

        Drag(Vector2.Zero, new Vector2(dropX, 0));

        Assert.Equal(surface, _item.lastSurface?.Name);
        Assert.Equal(new Vector3(endX, 0, 0), _item.Transform.Position);
        Assert.Equal(continues, GameModule.ContinueCalls);
        Assert.Empty(_s.Test.Errors);
    }
}
