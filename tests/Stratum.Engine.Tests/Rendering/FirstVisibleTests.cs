/*
 * Checks which index DrawList.FirstVisible gives as the place where drawing starts: the last item
 * that covers the whole screen opaquely, or 0 when no item does. Backdrop builds a cover that just
 * qualifies, and the theory rows change at most one property of it, so a failing row points at
 * that property. The row's text serves as the assertion message.
 */
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class FirstVisibleTests
{
    private const float W = 1080, H = 1920;

    /// <summary>
    /// Spans exactly 0 to 1080 by 0 to 1920 with no margin, so a shift of one pixel already leaves
    /// a strip uncovered.
    /// </summary>
    private static DrawItem Backdrop() => new()
    {
        kind = DrawKind.Box, ui = true, center = new Vector2(W / 2, H / 2), size = new Vector2(W, H),
        color = new Color(0.1f, 0.1f, 0.2f, 1f), fill = 1f,
    };

    private static DrawItem Tile(float x) => new()
    {
        kind = DrawKind.Sprite, center = new Vector2(x, 500), size = new Vector2(98, 98), color = new Color(1, 1, 1, 1), fill = 1f,
    };

    public static TheoryData<string, DrawItem> Hidden => new()
    {
        { "the opaque full-screen box", Backdrop() },
        { "a box larger than the screen", Backdrop() with { size = new Vector2(W + 40, H + 40) } },
        { "a clip that takes in the whole screen", Backdrop() with { clip = new Rect(-1, -1, W + 2, H + 2) } },
    };

    public static TheoryData<string, DrawItem> NotHidden => new()
    {
        { "a translucent backdrop", Backdrop() with { color = new Color(0, 0, 0, 0.6f) } },
        { "one a pixel short of the top", Backdrop() with { center = new Vector2(W / 2, H / 2 - 1) } },
        { "one clipped to part of the screen", Backdrop() with { clip = new Rect(0, 0, W, H / 2) } },
        { "an added light", Backdrop() with { additive = true } },
        { "a box filled part way", Backdrop() with { fill = 0.5f } },
        { "a turned box", Backdrop() with { rotation = 10f } },
        { "a sprite, whose texture may have holes", Backdrop() with { kind = DrawKind.Sprite } },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void What_lies_under_an_opaque_full_screen_box_is_skipped(string what, DrawItem cover)
    {
        // The cover sits at index 2, so an answer of 2 skips the first two tiles and keeps both
        // the cover and the tile above it.
        var items = new List<DrawItem> { Tile(100), Tile(200), cover, Tile(300) };
        Assert.True(DrawList.FirstVisible(items, W, H) == 2, what);
    }

    [Theory]
    [MemberData(nameof(NotHidden))]
    public void Everything_is_drawn_when_nothing_covers_the_screen_opaquely(string what, DrawItem cover)
    {
        var items = new List<DrawItem> { Tile(100), Tile(200), cover, Tile(300) };
        Assert.True(DrawList.FirstVisible(items, W, H) == 0, what);
    }

    [Fact]
    public void The_last_of_several_covers_is_where_drawing_starts()
    {
        // Covers stand at 1 and 4. The translucent one at 3 does not count, and stopping at the
        // first cover would give 1.
        var items = new List<DrawItem> { Tile(100), Backdrop(), Tile(200), Backdrop() with { color = new Color(0, 0, 0, 0.5f) }, Backdrop(), Tile(300) };
        Assert.Equal(4, DrawList.FirstVisible(items, W, H));
    }
}
