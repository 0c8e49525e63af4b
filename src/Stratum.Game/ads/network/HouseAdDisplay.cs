namespace Stratum.Ads.Network;

/// <summary>The kinds of house ad the local network draws.</summary>
public enum HouseAdKind { Rewarded, Interstitial, FullScreenInterstitial, Banner }

/// <summary>Where the local network draws its house ads (the window's ad layer).</summary>
public interface IHouseAdDisplay
{
    /// <summary>Opens a full-screen ad (rewarded video or interstitial card).</summary>
    void Open(HouseAdSession session);

    /// <summary>Shows the banner strip (replacing one that is shown).</summary>
    void ShowBanner(HouseAdSession session);

    /// <summary>Removes the banner strip of that session, if it is still shown.</summary>
    void RemoveBanner(HouseAdSession session);
}

/// <summary>
/// One house ad on screen. The display reports what the player does through the methods below, on the main
/// thread; each report is answered to the SDK listener like a real SDK would (from another thread, later).
/// </summary>
public sealed class HouseAdSession
{
    private readonly Action<HouseAdSession, HouseAdEvent> report;

    internal HouseAdSession(HouseAdKind kind, int creative, double seconds, bool autoClose, Action<HouseAdSession, HouseAdEvent> report)
    {
        this.kind = kind;
        this.creative = creative;
        this.seconds = seconds;
        this.autoClose = autoClose;
        this.report = report;
    }

    public HouseAdKind kind { get; }
    /// <summary>Which of the house creatives to draw.</summary>
    public int creative { get; }
    /// <summary>Rewarded: seconds until the reward; interstitial: seconds until the close button.</summary>
    public double seconds { get; }
    /// <summary>The ad completes and closes by itself when its countdown ends.</summary>
    public bool autoClose { get; }
    public bool closed { get; private set; }
    public bool completed { get; private set; }
    public bool skipped { get; private set; }

    /// <summary>The ad is on screen.</summary>
    public void Opened() => Report(HouseAdEvent.Opened);

    /// <summary>The countdown ended (rewarded: the video was watched).</summary>
    public void Completed()
    {
        if (completed || skipped || closed) return;
        completed = true;
        Report(HouseAdEvent.Completed);
    }

    /// <summary>The player closed a rewarded video before its end and confirmed it.</summary>
    public void Skipped()
    {
        if (completed || skipped || closed) return;
        skipped = true;
        Report(HouseAdEvent.Skipped);
    }

    /// <summary>The ad was closed (full-screen) or dismissed (banner).</summary>
    public void Closed()
    {
        if (closed) return;
        closed = true;
        Report(HouseAdEvent.Closed);
    }

    public void Clicked() => Report(HouseAdEvent.Clicked);

    private void Report(HouseAdEvent e) => report(this, e);
}

public enum HouseAdEvent { Opened, Completed, Skipped, Closed, Clicked }
