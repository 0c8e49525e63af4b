using System.Globalization;
using Stratum.Engine;

namespace Stratum.Online.Leaderboard;

/// <summary>The rows of one ranking list, in place order, and the request for the next page.</summary>
public sealed class LeaderBoardDataSourceMgr : MonoBehaviour
{
    public readonly List<ItemData> mItemDataList = new();
    public RankScript? rankScript;
    public Action? mOnLoadMoreFinished;

    protected override void Awake() => rankScript ??= transform.parent?.GetComponent<RankScript>() ?? GetComponent<RankScript>();

    public int TotalItemCount => mItemDataList.Count;

    /// <summary>The row at <paramref name="index"/>, or null out of range.</summary>
    public ItemData? GetItemDataByIndex(int index) => index >= 0 && index < mItemDataList.Count ? mItemDataList[index] : null;

    public ItemData? GetItemDataById(int itemId) => mItemDataList.Find(d => d.mId == itemId);

    public void ClearItem() => mItemDataList.Clear();

    /// <summary>
    /// Adds a row for place <paramref name="Position"/> at that index; a place beyond the end (a gap the back-end
    /// never leaves) goes at the end, so a row is never lost.
    /// </summary>
    public void InsertSourceData(int Position, string? DisplayName, int StatValue, string? playFabId)
    {
        var data = new ItemData
        {
            mId = Position,
            mName = DisplayName ?? "",
            mDesc = StatValue.ToString(CultureInfo.InvariantCulture),
            playFabId = playFabId ?? "",
        };
        mItemDataList.Insert(Math.Clamp(Position, 0, mItemDataList.Count), data);
    }

    /// <summary>Asks the list for the next page; <paramref name="onFinished"/> runs when it has arrived (or failed).</summary>
    public void RequestLoadMoreDataList(int loadCount, Action onFinished)
    {
        mOnLoadMoreFinished = onFinished;
        rankScript?.RequestLoadMoreDataList(onFinished);
    }

    public void ExchangeData(int index1, int index2)
    {
        if (GetItemDataByIndex(index1) is not { } a || GetItemDataByIndex(index2) is not { } b) return;
        mItemDataList[index1] = b;
        mItemDataList[index2] = a;
    }

    public void RemoveData(int index)
    {
        if (index >= 0 && index < mItemDataList.Count) mItemDataList.RemoveAt(index);
    }

    public void CheckAllItem() => mItemDataList.ForEach(d => d.mChecked = true);

    public void UnCheckAllItem() => mItemDataList.ForEach(d => d.mChecked = false);

    public void DeleteAllCheckedItem() => mItemDataList.RemoveAll(d => d.mChecked);
}
