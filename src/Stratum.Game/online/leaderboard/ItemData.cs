namespace Stratum.Online.Leaderboard;

/// <summary>One ranking row. The generic list fields are kept for list use; the ranking fills only the first four.</summary>
public sealed class ItemData
{
    public int mId;
    public string mName = "";
    public string mDesc = "";
    public string playFabId = "";
    public string mFileSize = "";
    public string mIcon = "";
    public int mStarCount;
    public bool mChecked;
    public bool mIsExpand;
}
