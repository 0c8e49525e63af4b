/*
 * Checks the shell's short messages against a real headless world: the queued toast, the loading
 * overlay with its time-out, the alert dialog and the flowing tip. The constructor builds the
 * shell and runs one frame, so each test starts with its screens already started. A test then
 * calls the toast or the UI controller, lets game time pass through the host, and reads what is
 * active, what text is shown and what is left on the screen stack. Time moves only when the host
 * is stepped, so the waits are exact and cost no real time.
 */
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class MessageTests : ShellTestHost
{
    private readonly ShellScreens shell;

    public MessageTests()
    {
        shell = BuildShell();
        host.Step();
    }

    /// <summary>
    /// Null stands for "nothing on show", so a text left over in a hidden toast is not taken for a
    /// message.
    /// </summary>
    private string? Showing() => shell.toast.showFlag ? shell.toast.messageTransform!.text : null;

    [Fact]
    public void Three_messages_show_one_after_another_each_for_its_own_time()
    {
        Toast.ShowMessage("one", 1f);
        Toast.ShowMessage("two", 2f);
        Toast.ShowMessage("three");
        var seen = new List<(string msg, double at)>();
        string? last = null;
        var start = host.Time;
        host.RunUntil(() =>
        {
            // Sampled once a frame; only a change to a new non-null text is noted, so a message
            // that stays up for many frames counts once.
            var now = Showing();
            if (now != last && now != null) seen.Add((now, host.Time - start));
            last = now;
            return seen.Count == 3 && !shell.toast.isShowing;
        }, 20);
        Assert.Equal(["one", "two", "three"], seen.Select(s => s.msg));
        // each waits for the previous one's time plus the one-second hide
        Assert.Equal(0.0, seen[0].at, 1);
        // "one" lasts 1 s and hides for 1 s, so "two" comes at 2; "two" lasts 2 s and hides for 1
        // s, so "three" comes at 2 + 3 = 5.
        Assert.Equal(2.0, seen[1].at, 1);
        Assert.Equal(5.0, seen[2].at, 1);
        Assert.All(Enumerable.Range(0, shell.toast.transform.childCount), i => Assert.False(shell.toast.transform.GetChild(i).gameObject.activeSelf));
    }

    [Fact]
    public void The_toast_background_fits_its_text()
    {
        Toast.ShowMessage("short");
        host.Step();
        var narrow = shell.toast.backgroundTransform!.sizeDelta.x;
        // Three seconds let the first toast run out, so the second text is not left waiting in the
        // queue when its width is read.
        host.RunFor(3);
        Toast.ShowMessage("a much longer message than the first one");
        host.Step();
        Assert.True(shell.toast.backgroundTransform.sizeDelta.x > narrow + 200);
    }

    [Fact]
    public void Hiding_the_loading_overlay_in_time_shows_no_time_out_message()
    {
        var ui = shell.controller;
        ui.ShowLoadingTip();
        Assert.Equal(["LoadingTips"], ui.screenStack);
        // Nine seconds stay under the ten-second limit; the three after the hide pass it, which
        // would expose a timer still running.
        host.RunFor(9);
        ui.HideLoadingTip();
        host.RunFor(3);
        Assert.False(shell.toast.isShowing);
        Assert.False(ui.loadingTips!.gameObject.activeSelf);
        Assert.Empty(ui.screenStack);
    }

    [Fact]
    public void The_loading_overlay_times_out_ten_seconds_after_the_last_show()
    {
        var ui = shell.controller;
        ui.ShowLoadingTip();
        host.RunFor(6);
        ui.ShowLoadingTip();
        // This is 15.5 s after the first show but only 9.5 s after the second, so a timer not
        // restarted would have fired. The next 0.6 s reach 10.1 s.
        host.RunFor(9.5);
        Assert.False(shell.toast.isShowing);
        Assert.True(ui.loadingTips!.gameObject.activeSelf);
        host.RunFor(0.6);
        Assert.Equal("The request timed out.", Showing());
        Assert.False(ui.loadingTips.gameObject.activeSelf);
        ui.HideLoadingTip(); // the request's own late answer closes it again harmlessly
        Assert.Empty(ui.screenStack);
    }

    [Fact]
    public void An_alert_shown_with_one_button_does_not_run_the_callbacks_of_an_earlier_two_button_one()
    {
        var ui = shell.controller;
        var calls = new List<string>();
        ui.ShowAlertTipWithNo("choose", "Sure", "Never", () => calls.Add("yes"), () => calls.Add("no"));
        Assert.True(shell.alertNo.gameObject.activeSelf);
        Assert.Equal("Sure", ui.alertTips!.YesButtonDesc!.text);
        // The first alert is still unanswered here, so its two callbacks must be dropped by this
        // call and not by a press.
        ui.ShowAlertTip("just so you know");
        Assert.False(shell.alertNo.gameObject.activeSelf);
        Assert.Equal("OK", ui.alertTips.YesButtonDesc.text);
        host.Step();
        host.Click(shell.alertYes.gameObject);
        host.RunFor(0.4);
        Assert.Empty(calls);
        Assert.False(ui.alertTips.gameObject.activeSelf);
        Assert.Empty(ui.screenStack);
    }

    [Fact]
    public void Alert_buttons_run_their_callback_once()
    {
        var ui = shell.controller;
        var calls = new List<string>();
        ui.ShowAlertTipWithNo("choose", "Sure", "Never", () => calls.Add("yes"), () => calls.Add("no"));
        host.Step();
        host.Click(shell.alertNo.gameObject);
        // Calls the handler directly, past the click and its input checks, so only a callback
        // already used up can keep the count at one.
        ui.alertTips!.OnNoButtonPressed();
        Assert.Equal(["no"], calls);
    }

    [Fact]
    public void The_flowing_tip_rises_to_380_fades_and_hides()
    {
        var tips = shell.flowingTips;
        tips.showTips("+35");
        Assert.True(tips.gameObject.activeSelf);
        Assert.Equal(0f, tips.textRect!.anchoredPosition.y);
        host.RunFor(1);
        var y = tips.textRect.anchoredPosition.y;
        // After one second the tip must be on its way: clearly above 0 and not yet at its end
        // height of 380.
        Assert.InRange(y, 100f, 379f);
        Assert.True(tips.flowingTips!.color.a < 1f);
        Assert.True(host.RunUntil(() => !tips.gameObject.activeSelf, 30));
        Assert.Equal(380f, tips.textRect.anchoredPosition.y);
        Assert.Equal(0f, tips.flowingTips.color.a);
    }
}
