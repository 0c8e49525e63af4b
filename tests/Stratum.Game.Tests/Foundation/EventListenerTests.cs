/*
 * Drives an EventListener relay with simulated pointer input on a 200 by 200 element in the middle
 * of a canvas. The constructor wires callbacks that write their names to a shared list, and each
 * test compares that list with the expected sequence. Input is followed by frames run through the
 * host, since held time is measured in frames. The last test calls the relay's handlers directly,
 * so it needs no input.
 */
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Game.Tests.Foundation;

public sealed class EventListenerTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly GameObject element;
    private readonly EventListener relay;
    private readonly List<string> calls = new();

    public EventListenerTests()
    {
        var canvas = Canvas.Create("ui");
        element = new GameObject("element", rect: true);
        element.transform.SetParent(canvas.transform);
        ((RectTransform)element.transform).Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new Vector2(200, 200));
        element.AddComponent<Image>();
        relay = EventListener.Get(element);
        relay.onDown = _ => calls.Add("down");
        relay.onUp = _ => calls.Add("up");
        relay.onClick = _ => calls.Add("click");
        relay.onExit = _ => calls.Add("exit");
        relay.onBeginDrag = _ => calls.Add("begin");
        relay.onDrag = _ => calls.Add("drag");
        relay.onEndDrag = _ => calls.Add("end");
        // The frame number is read when the signal arrives, which lets the tests check the frame
        // of a held or end signal as well as its place in the order.
        relay.onRepeat = held => calls.Add("repeat " + held + "@" + host.Clock.frameCount);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Vector2 Centre => GameHost.CenterOf(element);

    [Fact]
    public void Get_attaches_one_relay_and_returns_it_again()
    {
        Assert.Same(relay, EventListener.Get(element));
        Assert.Single(element.GetComponentsInChildren<EventListener>());
    }

    [Fact]
    public void A_tap_shorter_than_the_threshold_gives_no_held_signal_but_the_end_signal()
    {
        host.Tap(Centre);

        Assert.Equal(new[] { "down", "up", $"repeat False@{host.Clock.frameCount}", "click" }, calls);
    }

    [Fact]
    public void Holding_gives_one_held_signal_at_the_first_frame_past_the_threshold_and_one_end_signal()
    {
        host.Press(Centre);
        host.Step();
        var pressed = host.Clock.frameCount;
        // One second is far beyond the threshold, so the single "repeat True" entry shows that the
        // held signal is not sent again on later frames.
        host.RunFor(1);
        host.Release(Centre);
        host.Step();

        // 0.05 s is exactly three frames; the signal waits for the first frame strictly past it.
        Assert.Equal(new[] { "down", $"repeat True@{pressed + 4}", "up", $"repeat False@{host.Clock.frameCount}", "click" }, calls);
    }

    [Fact]
    public void Leaving_while_pressed_ends_the_press_and_a_later_release_sends_no_second_end_signal()
    {
        host.Press(Centre);
        host.Step();
        // The element reaches 100 units above its centre, so a move of 600 takes the pointer well
        // outside it.
        host.Drag(new Vector2(Centre.x, Centre.y + 600));
        host.Step();
        host.Release();
        host.Step();

        // The end signal belongs to the frame of the exit. One more frame ran for the release,
        // hence the minus 1. The release still brings "up" and "end", but no click.
        Assert.Equal(new[] { "down", "exit", $"repeat False@{host.Clock.frameCount - 1}", "begin", "drag", "up", "end" },
            calls.Where(c => !c.StartsWith("repeat True", StringComparison.Ordinal)));
        Assert.False(relay.isPointerDown);
    }

    [Fact]
    public void Notifications_the_event_system_does_not_send_are_relayed_when_called()
    {
        var pointer = new PointerEventData();
        var selection = new EventListener.SelectEventData { selectedObject = element };
        // Comparing with the pointer object shows that the relay passes on the event data it was
        // given.
        relay.onDrop = e => calls.Add("drop " + (e == pointer));
        relay.onScroll = e => calls.Add("scroll");
        relay.onEnter = e => calls.Add("enter");
        relay.onSelect = e => calls.Add("select " + e.selectedObject!.name);
        relay.onDeselect = e => calls.Add("deselect");

        relay.OnDrop(pointer);
        relay.OnScroll(pointer);
        relay.OnPointerEnter(pointer);
        relay.OnSelect(selection);
        relay.OnDeselect(selection);
        relay.onDrop = null;
        relay.OnDrop(pointer); // unset callbacks are skipped

        Assert.Equal(new[] { "drop True", "scroll", "enter", "select element", "deselect" }, calls);
    }
}
