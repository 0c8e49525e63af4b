/*
 * Drives the engine without a real screen and checks touch input, interface elements, cameras,
 * physics and the draw list. Each test makes its own TestWorld, builds a small scene and queues
 * input through its Host; Step or RunFor then runs the frames in which that input is seen, while
 * Tap and Click need no Step after them. The expected numbers assume a 1080 by 1920 canvas with y
 * pointing up, so its centre is (540, 960).
 */
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class InputAndInterfaceTests
{
    /// <summary>
    /// Logs touches as a scene script sees them, in frame order, as finger:phase@x. A frame without
    /// touches adds nothing, so the log shows phases but not empty frames.
    /// </summary>
    private sealed class TouchLog : MonoBehaviour
    {
        public List<string> phases = new();
        protected internal override void Update()
        {
            foreach (var touch in Input.touches) phases.Add($"{touch.fingerId}:{touch.phase}@{touch.position.x}");
        }
    }

    [Fact]
    public void Touches_go_through_their_phases_one_transition_per_frame()
    {
        using var t = new TestWorld();
        var log = new GameObject("log").AddComponent<TouchLog>();
        t.Host.Press(new Vector2(1, 0));
        t.Host.Drag(new Vector2(2, 0));
        t.Host.Release(new Vector2(3, 0)); // all between two frames
        // Three frames for one press and release: the first reports Began at 1, the second Ended
        // at 3, the third nothing. The drag to 2 gets no phase of its own because the finger had
        // already lifted.
        t.Host.RunFor(3.0 / 60);
        t.Host.Press(new Vector2(5, 0));
        t.Host.Step();
        t.Host.Step();
        t.Host.Drag(new Vector2(6, 0));
        t.Host.Press(new Vector2(50, 0), finger: 1);
        // Both fingers change in the same frame, and each gets its own entry: finger 0 moves to 6
        // while finger 1 begins at 50.
        t.Host.Step();
        t.Host.Release(new Vector2(6, 0));
        t.Host.Step();
        Assert.Equal(new[]
        {
            "0:Began@1", "0:Ended@3",
            "0:Began@5", "0:Stationary@5", "0:Moved@6", "1:Began@50", "0:Ended@6", "1:Stationary@50",
        }, log.phases);
    }

    [Fact]
    public void A_held_input_cancels_the_fingers_down_and_hides_new_ones_and_the_back_key_until_they_lift()
    {
        using var t = new TestWorld();
        var log = new GameObject("log").AddComponent<TouchLog>();
        var (_, button, clicks) = MakeButton();
        var layer = new object();
        t.Host.Press(new Vector2(1, 0));
        t.Host.Step();
        // From here the layer object owns the input. Ownership goes by the object passed in, so a
        // second Hold by another object throws instead of taking over.
        Input.Hold(layer);
        Assert.Throws<InvalidOperationException>(() => Input.Hold(new object()));
        t.Host.Step(); // the finger that was down ends for the scene
        t.Host.Release(new Vector2(1, 0));
        t.Host.Back();
        // The back key pressed during this frame must stay hidden from the scene, which reads
        // backKeyDown. The layer asks with its own key through BackKeyDownFor instead.
        t.Host.Step();
        Assert.False(Input.backKeyDown);
        t.Host.Back();
        t.Host.Step();
        Assert.True(Input.BackKeyDownFor(layer));
        t.Host.Press(new Vector2(7, 0)); // a finger that goes down while held belongs to the layer...
        t.Host.Step();
        Input.Release(layer);
        // The hold is gone but finger 0 is still down from before, so this frame must log nothing.
        // Otherwise the scene would see a touch that never began for it.
        t.Host.Step();
        t.Host.Release(new Vector2(7, 0)); // ...until it lifts, even after the release
        t.Host.Step();
        t.Host.Press(new Vector2(9, 0));
        t.Host.Step();
        // Nothing at 7 appears, and the first touch ends as Canceled rather than Ended, so a scene
        // can tell a taken-away finger from a lifted one.
        Assert.Equal(new[] { "0:Began@1", "0:Canceled@1", "0:Began@9" }, log.phases);

        // Interface elements still get their pointer events while the input is held (the layer's buttons).
        Input.Hold(layer);
        t.Host.Release(new Vector2(9, 0));
        t.Host.Step();
        t.Host.Click(button.gameObject);
        Assert.Equal(["click"], clicks);
        Input.Release(layer);
    }

    /// <summary>
    /// Builds a 300 by 100 button centred 200 below the canvas centre, at (540, 760), so it covers
    /// x 390 to 690 and y 710 to 810. The returned list gains one entry per click. A TestWorld must
    /// exist before the call.
    /// </summary>
    private static (Canvas canvas, Button button, List<string> clicks) MakeButton()
    {
        var canvas = Canvas.Create("ui");
        var go = new GameObject("button", rect: true);
        go.transform.SetParent(canvas.transform);
        ((RectTransform)go.transform).Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -200), new Vector2(300, 100));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("click"));
        return (canvas, button, clicks);
    }

    [Fact]
    public void A_resting_mouse_over_a_button_gives_it_the_hover_look_until_it_leaves_presses_or_the_button_goes()
    {
        using var t = new TestWorld();
        var (_, button, _) = MakeButton();
        var centre = GameHost.CenterOf(button.gameObject);
        var items = new List<DrawItem>();
        // Rebuilds the draw list and returns the colour of the button's face. Single makes the
        // test fail if another ordinary interface item covers the same point.
        Color Drawn()
        {
            DrawList.Build(t.Host.World, items);
            return items.Single(i => i.ui && !i.additive && i.rect.Contains(centre)).color;
        }
        // Reads the items left by the last Drawn call and does not rebuild them, so call Drawn
        // first after every change. The cast to a nullable colour makes a missing light come out
        // as null instead of a default colour.
        Color? Light() => items.Where(i => i.ui && i.additive && i.rect.Contains(centre)).Select(i => (Color?)i.color).SingleOrDefault();
        var normal = Drawn();
        Assert.Null(Light());

        t.Host.Hover(centre);
        t.Host.Step();
        Assert.True(button.isHighlighted);
        // A white face cannot be tinted brighter: the hover adds light over it instead.
        Assert.Equal(normal, Drawn());
        Assert.Equal(new Color(0.18f, 0.18f, 0.18f, 1f).ToString(), Light().ToString());

        t.Host.Press(centre); // pressed wins over hover
        t.Host.Step();
        // The pressed look multiplies the face colour, unlike the hover look, which leaves it
        // alone and adds a second item on top.
        Assert.Equal(normal * button.pressedColor, Drawn());
        Assert.Null(Light());
        t.Host.Release();
        t.Host.Step(); // the frame the touch ends in
        // The hover look returns only in the frame after the touch has ended, since the mouse
        // still rests on the button.
        t.Host.Step();
        Assert.True(button.isHighlighted);

        t.Host.Hover(new Vector2(100, 100));
        t.Host.Step();
        Assert.False(button.isHighlighted);
        Assert.Equal(normal, Drawn());
        Assert.Null(Light());

        t.Host.Hover(centre);
        t.Host.Step();
        button.gameObject.SetActive(false);
        // No Step comes between: switching the object off must drop the highlight at once, not at
        // the next frame.
        Assert.False(button.isHighlighted);
        button.gameObject.SetActive(true);
        t.Host.Hover(null); // the mouse left the window
        t.Host.Step();
        Assert.False(button.isHighlighted);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_only_while_interactable()
    {
        using var t = new TestWorld();
        var (canvas, button, clicks) = MakeButton();
        var centre = GameHost.CenterOf(button.gameObject);
        // Canvas centre (540, 960) plus the button's offset (0, -200).
        Assert.Equal(new Vector2(540, 760), centre);

        t.Host.Tap(centre);
        Assert.Single(clicks);

        t.Host.Press(centre);
        t.Host.Step();
        Assert.True(EventSystem.IsPointerOverGameObject(0));
        // y 1500 lies far above the button's top edge at 810, so the finger that pressed it lifts
        // outside.
        t.Host.Drag(new Vector2(540, 1500));
        t.Host.Step();
        t.Host.Release();
        t.Host.Step();
        Assert.Single(clicks); // released elsewhere

        button.interactable = false;
        t.Host.Tap(centre);
        button.interactable = true;
        // The group sits on the canvas, not on the button: a parent that is not interactable
        // blocks the button even though its own flag is true again.
        canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        t.Host.Tap(centre);
        Assert.Single(clicks);

        t.Host.Tap(new Vector2(100, 100));
        Assert.False(EventSystem.IsPointerOverGameObject(0));
    }

    [Fact]
    public void Failing_click_handlers_and_tween_callbacks_are_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        // Exceptions from callbacks must be logged here rather than rethrown, or the first one
        // would end the test inside Step.
        t.World.RethrowExceptions = false;
        var errors = new List<string>();
        using (ErrorCapture.Into(errors))
        {
            var (_, button, clicks) = MakeButton();
            button.onClick.AddListener(() => throw new InvalidOperationException("click boom"));
            // Recorder and the doomed object stand for work that comes later in a frame. If a
            // failing callback cut the frame short, LateUpdate would be missed or the destroy
            // would not be carried out.
            var late = new GameObject("late").AddComponent<Recorder>();
            var doomed = new GameObject("doomed");
            SceneObject.Destroy(doomed);

            var mover = new GameObject("mover").transform;
            var badSetter = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter boom"), 1f, 1f);
            mover.DOMoveX(1f, 1f / 60).OnComplete(() => throw new InvalidOperationException("complete boom"));
            var goodDone = 0;
            // Shares its target and its length of one frame with the move whose completion throws,
            // so it shows that one failing tween does not stop the next.
            mover.DOScale(2f, 1f / 60).OnComplete(() => goodDone++);

            t.Host.Press(GameHost.CenterOf(button.gameObject));
            t.Host.Step();
            t.Host.Release();
            t.Host.Step();

            Assert.Single(clicks);
            Assert.Equal(1, goodDone);
            Assert.Equal(new Vector3(2, 2, 2), mover.localScale);
            Assert.True(badSetter.IsKilled); // dropped, not failing again every frame
            Assert.Equal(2, late.log.Count(l => l == "r.LateUpdate"));
            Assert.True(doomed.IsDestroyed);
            // One error per failing callback over two frames. The setter's tween lasts a full
            // second, so without being killed it would fail again in the second frame and give a
            // fourth.
            Assert.Equal(3, errors.Count);
            Assert.Contains(errors, e => e.Contains("click boom"));
            Assert.Contains(errors, e => e.Contains("setter boom"));
            Assert.Contains(errors, e => e.Contains("complete boom"));
        }
    }

    [Fact]
    public void The_topmost_element_takes_the_touch_and_higher_canvases_cover_lower_ones()
    {
        using var t = new TestWorld();
        var (_, button, clicks) = MakeButton();
        var centre = GameHost.CenterOf(button.gameObject);
        var overlay = Canvas.Create("popup", sortingOrder: 10);
        var blocker = new GameObject("blocker", rect: true);
        blocker.transform.SetParent(overlay.transform);
        ((RectTransform)blocker.transform).Stretch();
        // Half transparent, yet it still takes the touch: what blocks is raycastTarget, not how
        // opaque the image is.
        blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        t.Host.Tap(centre);
        Assert.Empty(clicks);
        blocker.GetComponent<Image>()!.raycastTarget = false;
        t.Host.Tap(centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void Anchors_pivot_and_scale_place_elements_in_canvas_space()
    {
        using var t = new TestWorld();
        var canvas = Canvas.Create("ui");
        var panel = new GameObject("panel", rect: true);
        panel.transform.SetParent(canvas.transform);
        // Anchored to the whole top edge with the pivot at top centre: the width is the canvas's
        // 1080 plus 0, the height 200, so the bottom lies at 1920 - 200 = 1720.
        var prt = ((RectTransform)panel.transform).Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new Vector2(0, 200));
        var child = new GameObject("child", rect: true);
        child.transform.SetParent(panel.transform);
        // Anchored to the panel's lower left corner (0, 1720), so the offset (10, 20) puts it at
        // (10, 1740).
        var crt = ((RectTransform)child.transform).Set(new(0, 0), new(0, 0), new(0, 0), new Vector2(10, 20), new Vector2(100, 50));
        Assert.Equal(new Rect(0, 1720, 1080, 200), prt.GetCanvasRect());
        Assert.Equal(new Rect(10, 1740, 100, 50), crt.GetCanvasRect());
        prt.localScale = new Vector3(0.5f, 0.5f, 1); // about the panel's pivot (top centre)
        // Halved about (540, 1920): the left edge goes to 540 - 270 = 270 and the bottom to 1920 -
        // 100 = 1820. The child's offset and size are halved with it, giving 270 + 5 = 275 and
        // 1820 + 10 = 1830.
        Assert.Equal(new Rect(270, 1820, 540, 100), prt.GetCanvasRect());
        Assert.Equal(new Rect(275, 1830, 50, 25), crt.GetCanvasRect());
    }

    [Fact]
    public void Toggle_input_field_and_tab_strip_respond_to_touches_and_typing()
    {
        using var t = new TestWorld();
        var canvas = Canvas.Create("ui");
        // Makes a 400 by 100 element at the given height from the canvas centre. The heights used
        // below keep the elements apart, so a click reaches just the one meant.
        GameObject Element(string name, float y)
        {
            var go = new GameObject(name, rect: true);
            go.transform.SetParent(canvas.transform);
            ((RectTransform)go.transform).Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, y), new Vector2(400, 100));
            go.AddComponent<Image>();
            return go;
        }
        var toggle = Element("toggle", 0).AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        t.Host.Click(toggle.gameObject);
        t.Host.Click(toggle.gameObject);
        Assert.Equal(new[] { true, false }, values);

        var field = Element("field", 300).AddComponent<InputField>();
        field.characterLimit = 5;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        t.Host.Click(field.gameObject);
        Assert.True(field.isFocused);
        // The whole batch is applied before the limit: seven letters less one for the backspace
        // leave "abcdef", which is cut to "abcde". Cutting at each letter would have given "abcd".
        t.Host.Type("abcdefg\b");
        t.Host.Step();
        Assert.Equal("abcde", field.text); // typed past the limit: the text is cut to 5
        // The backspace makes room for the X within the limit, and the newline ends the edit,
        // which raises onEndEdit once and drops the focus.
        t.Host.Type("\bX\n");
        t.Host.Step();
        Assert.Equal("abcdX", field.text);
        Assert.Equal(new[] { "abcdX" }, ended);
        Assert.False(field.isFocused);

        var strip = new GameObject("tabs").AddComponent<TabStrip>();
        var tabA = Element("tabA", -300).AddComponent<Button>();
        var tabB = Element("tabB", -500).AddComponent<Button>();
        strip.AddTab(tabA);
        strip.AddTab(tabB);
        var selected = new List<int>();
        strip.onTabSelected.AddListener(selected.Add);
        strip.Select(0);
        t.Host.Click(tabB.gameObject);
        t.Host.Click(tabB.gameObject);
        // Select raises the event just as a click does, while the second click on the tab already
        // selected raises nothing.
        Assert.Equal(new[] { 0, 1 }, selected);
    }

    [Fact]
    public void Scroll_list_recycles_a_few_rows_for_many_items_and_scrolls_by_drag()
    {
        using var t = new TestWorld();
        var canvas = Canvas.Create("ui");
        var go = new GameObject("list", rect: true);
        go.transform.SetParent(canvas.transform);
        ((RectTransform)go.transform).Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new Vector2(800, 1000));
        var list = go.AddComponent<ScrollList>();
        var template = new GameObject("row", rect: true);
        template.AddComponent<Text>();
        template.SetActive(false);
        list.rowTemplate = template;
        list.rowHeight = 100;
        var pulled = 0;
        list.onPulledPastEnd.AddListener(() => pulled++);
        list.bindRow = (row, i) => row.GetComponent<Text>()!.text = "item " + i;
        list.SetItemCount(1000);
        // A view 1000 high shows ten rows of 100, and an eleventh is needed when the offset cuts
        // rows at both ends.
        Assert.Equal(11, list.RowObjectCount);

        var top = GameHost.CenterOf(go) + new Vector2(0, 300);
        t.Host.Press(top);
        t.Host.Step();
        // The list covers y 460 to 1460 and the drag goes from 1260 to 1510, so it keeps scrolling
        // after the finger has left the list.
        t.Host.Drag(top + new Vector2(0, 250)); // finger moves up: the list scrolls down
        t.Host.Step();
        t.Host.Release();
        t.Host.Step();
        Assert.Equal(250f, list.scrollOffset);
        // At offset 250 the view spans 250 to 1250, which is rows 2 to 12, eleven in all. Row 1
        // ends at 200 and must have been rebound. Whole strings are compared, so "item 10" does
        // not count as "item 1".
        var shown = go.GetComponentsInChildren<Text>().Select(x => x.text).ToList();
        Assert.Contains("item 2", shown);
        Assert.DoesNotContain("item 1", shown);
        Assert.Equal(11, list.RowObjectCount);

        list.ScrollTo(list.MaxOffset);
        t.Host.Press(top);
        t.Host.Step();
        // Already at the end, so the further pull of 200 cannot scroll and raises the event, once
        // for the whole gesture.
        t.Host.Drag(top + new Vector2(0, 200));
        t.Host.Step();
        t.Host.Release();
        t.Host.Step();
        Assert.Equal(1, pulled);
    }

    [Fact]
    public void Camera_converts_between_screen_and_world_and_colliders_answer_point_queries_by_layer()
    {
        using var t = new TestWorld();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 8f;
        cam.transform.position = new Vector3(3.5f, 4f);
        var w = cam.ScreenToWorldPoint(new Vector2(540, 960));
        Assert.Equal(new Vector3(3.5f, 4f), w);
        var round = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(new Vector2(123, 456)));
        Assert.Equal(123f, round.x, 3);
        Assert.Equal(456f, round.y, 3);
        // An orthographic size of 8 is half the visible height, so 1920 pixels cover 16 units: 120
        // pixels each.
        Assert.Equal(120f, cam.pixelsPerUnit);

        var block = new GameObject("block") { layer = 8 };
        block.transform.position = new Vector3(2, 1);
        block.AddComponent<BoxCollider2D>().size = new Vector2(3, 1);
        // The box is centred at (2, 1) with size (3, 1), so it reaches x 3.5 and y 1.5: 3.4 is
        // inside and 3.6 is not. The mask holds one bit per layer, so bit 9 misses a block on
        // layer 8.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(3.4f, 1.4f), 1 << 8));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3.6f, 1.4f), 1 << 8));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, 1), 1 << 9));
        block.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2, 1)));
    }

    [Fact]
    public void A_rigid_body_falls_with_scaled_gravity_after_an_impulse()
    {
        using var t = new TestWorld();
        var go = new GameObject("text");
        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = 2f;
        body.AddForce(new Vector2(1, 10));
        body.AddTorque(90);
        t.Host.RunFor(1.0);
        // Semi-implicit Euler over 60 steps: v = 10 - 19.62 t, y = sum of v·dt.
        Assert.Equal(1f, go.transform.position.x, 3);
        // The sum is 10 - 19.62 × (61 / 120), about 0.03, a little below the exact 0.19. Updating
        // position before velocity would give about 0.35 and fail the range.
        Assert.InRange(go.transform.position.y, 10 - 9.81 - 0.2, 10 - 9.81);
        Assert.Equal(90f, go.transform.localEulerZ, 3);
    }

    [Fact]
    public void The_draw_list_orders_world_sprites_then_canvases_and_applies_group_opacity()
    {
        using var t = new TestWorld();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 12f; // 80 pixels per unit
        var sprite = SpriteLibrary.Register(new Sprite("test-square", 100, 100, c => c.Clear(Color.white)));
        var high = new GameObject("high").AddComponent<SpriteRenderer>();
        high.sprite = sprite;
        high.sortingOrder = 5;
        var low = new GameObject("low").AddComponent<SpriteRenderer>();
        low.sprite = sprite;
        low.transform.position = new Vector3(1, 0);
        var canvas = Canvas.Create("ui");
        canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = new GameObject("img", rect: true);
        img.transform.SetParent(canvas.transform);
        img.AddComponent<Image>();
        var items = new List<DrawItem>();
        DrawList.Build(t.World, items);
        Assert.Equal(3, items.Count);
        // Sorting order decides, not creation order: high was made first but comes second. One
        // unit is 80 pixels, so x is 540 + 80 = 620.
        Assert.Equal(new Vector2(620, 960), items[0].center); // low (order 0) first, 1 unit right of centre
        Assert.Equal(new Vector2(80, 80), items[0].size);
        Assert.Equal(new Vector2(540, 960), items[1].center);
        // The image's own opacity of 1 times the canvas group's 0.5.
        Assert.Equal(0.5f, items[2].color.a);
    }

    [Fact]
    public void A_scaled_text_carries_its_scale_apart_from_its_size_so_it_can_be_drawn_from_its_unscaled_glyphs()
    {
        using var t = new TestWorld();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 12f; // 80 pixels per unit
        var world = new GameObject("combo").AddComponent<TextRenderer>();
        world.text = "COMBO x2";
        world.fontSize = 0.5f;
        world.transform.localScale = new Vector3(0.4f, 0.4f, 1);
        var canvas = Canvas.Create("ui");
        var panel = new GameObject("panel", rect: true);
        panel.transform.SetParent(canvas.transform);
        ((RectTransform)panel.transform).Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new Vector2(400, 100));
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var label = new GameObject("label", rect: true);
        label.transform.SetParent(panel.transform);
        ((RectTransform)label.transform).Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        var text = label.AddComponent<Text>();
        text.text = "+10";
        text.fontSize = 60;
        var items = new List<DrawItem>();
        DrawList.Build(t.World, items);
        var (w, c) = (items.Single(i => i.text == "COMBO x2"), items.Single(i => i.text == "+10"));
        // 0.5 units × 80 pixels × scale 0.4 = 16. Dividing by textScale gives back the unscaled 40
        // pixels.
        Assert.Equal(16f, w.fontSize, 3);
        Assert.Equal(0.4f, w.textScale, 3);
        // The scale comes from the parent panel, not the label: 60 × 0.5 = 30.
        Assert.Equal(30f, c.fontSize, 3);
        Assert.Equal(0.5f, c.textScale, 3);
        // The label fills the 400 by 100 panel, which at half scale is 200 by 50 around (540,
        // 960).
        Assert.Equal(new Rect(440, 935, 200, 50), c.rect);
    }
}
