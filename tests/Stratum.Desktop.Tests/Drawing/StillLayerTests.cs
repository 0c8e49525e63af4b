/*
 * Checks the two classes that let unchanging items be drawn once and copied afterwards.
 * StablePrefix is shown the item list each frame and answers how many leading items have stayed
 * the same long enough. StillLayer takes such a count with a key for the target and decides
 * whether its texture is reused, redrawn or given up. A frame starts with Plan and, only if a
 * redraw is asked for, goes on to fill Drawn and call Keep. The layer tests pass their counts in
 * directly and create no graphics device.
 */
using Stratum.Desktop.Drawing;
using Stratum.Engine;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stratum.Desktop.Tests.Drawing;

public class StillLayerTests
{
    /// <summary>
    /// One shared instance, because another sprite of equal name and size counts as a change.
    /// </summary>
    private static readonly Sprite Cell = new("cell", 8, 8, _ => { });

    private static DrawItem Item(float x) => new()
    {
        kind = DrawKind.Sprite, sprite = Cell, center = new Vector2(x, 500), size = new Vector2(98, 98), color = Color.white, fill = 1f,
    };

    private static List<DrawItem> Board(int count) => Enumerable.Range(0, count).Select(i => Item(i * 100)).ToList();

    private static int Run(StablePrefix prefix, List<DrawItem> items, int frames)
    {
        int still = 0;
        for (int i = 0; i < frames; i++) still = prefix.Observe(items);
        return still;
    }

    [Fact]
    public void A_list_counts_as_still_only_once_it_stayed_the_same_for_the_whole_window()
    {
        var prefix = new StablePrefix();
        var items = Board(5);
        // The first call has nothing to compare with, so the window of unchanged frames is
        // complete only on call Frames + 1.
        Assert.Equal(0, Run(prefix, items, StablePrefix.Frames));
        Assert.Equal(5, prefix.Observe(items));
    }

    [Fact]
    public void A_change_holds_the_still_part_before_it_for_a_whole_window_then_it_grows_back()
    {
        var prefix = new StablePrefix();
        var items = Board(5);
        Run(prefix, items, StablePrefix.Frames + 1);
        items[3] = items[3] with { center = new Vector2(301, 500) };
        // The answer drops to the changed index at once; this call and the Frames - 1 after it
        // stay at 3.
        Assert.Equal(3, prefix.Observe(items));
        Assert.Equal(3, Run(prefix, items, StablePrefix.Frames - 1));
        Assert.Equal(5, prefix.Observe(items));
    }

    [Fact]
    public void An_item_put_in_between_ends_the_still_part_there_even_though_the_rest_only_moved_up()
    {
        var prefix = new StablePrefix();
        var items = Board(5);
        Run(prefix, items, StablePrefix.Frames + 1);
        items.Insert(2, Item(150));
        Assert.Equal(2, prefix.Observe(items));
        // This removes the item at x = 300, behind the insertion, so the still part stays at 2.
        items.RemoveAt(4);
        Assert.Equal(2, prefix.Observe(items));
    }

    // Anything that changes a pixel changes the item.
    public static TheoryData<string, DrawItem> Changed => new()
    {
        { "its tint", Item(100) with { color = new Color(1, 1, 1, 0.99f) } },
        { "another sprite of the same name and size", Item(100) with { sprite = new Sprite("cell", 8, 8, _ => { }) } },
        { "its clip", Item(100) with { clip = new Rect(0, 0, 1080, 1900) } },
        { "its turn", Item(100) with { rotation = 0.5f } },
        { "its fill", Item(100) with { fill = 0.9f } },
        { "a lighter added on top", Item(100) with { additive = true } },
        { "its text", Item(100) with { kind = DrawKind.Text, text = "1240" } },
    };

    [Theory]
    [MemberData(nameof(Changed))]
    public void Any_change_of_an_item_ends_the_still_part_there(string what, DrawItem changed)
    {
        var prefix = new StablePrefix();
        var items = Board(3);
        Run(prefix, items, StablePrefix.Frames + 1);
        // Board(3) has Item(100) at index 1, the base of each changed item, so only the named
        // difference can end the still part.
        items[1] = changed;
        Assert.True(prefix.Observe(items) == 1, what);
    }

    private static readonly StillLayer.Key Key = new(540, 960, Letterbox.Fit(540, 960), new XColor(27, 30, 43), XColor.Black, ForWindow: true);
    private static readonly Rectangle Whole = new(0, 0, 540, 960);

    /// <summary>Plans a frame; when the layer is to be drawn, "draws" it as one quad of the given size and keeps it if it is worth it.</summary>
    private static int Frame(StillLayer layer, StillLayer.Key key, int stillEnd, out bool redrawn, float drawnPixels = 400 * 500)
    {
        // The result is the index from which items are still to be drawn singly; 0 means no layer
        // is used.
        int from = layer.Plan(key, stillEnd, out redrawn);
        if (!redrawn) return from;
        // Quads of an earlier drawing would otherwise stay in the list that Keep judges.
        layer.Drawn.Clear();
        // A board-sized quad drawn twice over (frame and cells), or the same area in two far corners.
        if (drawnPixels > 0)
        {
            // Two quads of 200,000 pixels each against a box of 402 × 502 = 201,804: copying costs
            // less than drawing.
            layer.Drawn.Add(new XVector2(70, 200), new XVector2(400, 500), XVector2.Zero, XVector2.One, 0f, Whole);
            layer.Drawn.Add(new XVector2(70, 200), new XVector2(400, 500), XVector2.Zero, XVector2.One, 0f, Whole);
        }
        else
        {
            // Only 200 pixels are drawn, but the box around both corners spans the whole 540 × 960
            // window, so Keep refuses.
            layer.Drawn.Add(new XVector2(0, 0), new XVector2(10, 10), XVector2.Zero, XVector2.One, 0f, Whole);
            layer.Drawn.Add(new XVector2(530, 950), new XVector2(10, 10), XVector2.Zero, XVector2.One, 0f, Whole);
        }
        // A refused layer leaves nothing to copy, so the frame draws its items from 0.
        return layer.Keep(key, from) ? from : 0;
    }

    [Fact]
    public void The_layer_is_drawn_once_and_then_copied_while_its_items_stay_still()
    {
        var layer = new StillLayer();
        Assert.Equal(0, Frame(layer, Key, 0, out var redrawn));
        Assert.False(redrawn);
        Assert.Equal(121, Frame(layer, Key, 121, out redrawn));
        Assert.True(redrawn);
        // The quads cover x 70 to 470 and y 200 to 700; the bounds add one pixel on each side.
        Assert.Equal(new Rectangle(69, 199, 402, 502), layer.Bounds);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(121, Frame(layer, Key, 121, out redrawn));
            Assert.False(redrawn);
        }
        // More of the list came to rest: the layer grows.
        Assert.Equal(200, Frame(layer, Key, 200, out redrawn));
        Assert.True(redrawn);
    }

    [Fact]
    public void A_layer_whose_items_changed_is_never_copied_again_even_when_as_many_are_still_later()
    {
        var layer = new StillLayer();
        Frame(layer, Key, 121, out _);
        // The first item changed (another screen came up): nothing is still for a while.
        Assert.Equal(0, Frame(layer, Key, 0, out var redrawn));
        // The stored layer must be forgotten in this frame, as the next key and count equal the
        // old ones and could not reveal the change.
        Assert.False(redrawn);
        // 121 items still again, but not the ones in the texture.
        Frame(layer, Key, 121, out redrawn);
        Assert.True(redrawn);
    }

    /// <summary>
    /// Each case changes one aspect of the target while the count stays at 121; an unknown name
    /// throws, so a mistyped case fails.
    /// </summary>
    private static StillLayer.Key Other(string what) => what switch
    {
        "a resized window" => Key with { Width = 600, Box = Letterbox.Fit(600, 960) },
        "another background" => Key with { Background = new XColor(0, 0, 0) },
        "other bars" => Key with { Bars = new XColor(10, 10, 10) },
        "a screenshot's texture" => Key with { ForWindow = false },
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("a resized window")]
    [InlineData("another background")]
    [InlineData("other bars")]
    [InlineData("a screenshot's texture")]
    public void A_layer_drawn_for_another_target_is_drawn_again(string what)
    {
        var layer = new StillLayer();
        Frame(layer, Key, 121, out _);
        Frame(layer, Other(what), 121, out var redrawn);
        Assert.True(redrawn, what);
    }

    [Fact]
    public void A_layer_whose_box_costs_more_to_copy_than_its_quads_is_dropped_and_not_tried_again_until_the_still_part_changes()
    {
        var layer = new StillLayer();
        Assert.Equal(0, Frame(layer, Key, 2, out var redrawn, drawnPixels: 0));
        Assert.True(redrawn);
        // The refusal is remembered for a count of 2, so the texture is not drawn again just to be
        // refused; a count of 3 gets a new try.
        Assert.Equal(0, Frame(layer, Key, 2, out redrawn, drawnPixels: 0));
        Assert.False(redrawn);
        Frame(layer, Key, 3, out redrawn, drawnPixels: 0);
        Assert.True(redrawn);
    }
}
