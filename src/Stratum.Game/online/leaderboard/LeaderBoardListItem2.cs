using System.Globalization;
using Stratum.Engine;
using Stratum.Online.Login;

namespace Stratum.Online.Leaderboard;

/// <summary>A ranking row view: medal for places 1–3, highlight of the player's own row, place, name and score.</summary>
public sealed class LeaderBoardListItem2 : MonoBehaviour
{
    public string No1 = OnlineArt.No1, No2 = OnlineArt.No2, No3 = OnlineArt.No3;
    public Image? NoImage;
    public Text? ImgNoTxt;
    public GameObject? selfImage;
    public Text? mDescText, mNameText, mDescText2;

    /// <summary>Shows a list row; <paramref name="itemIndex"/> is its index in the list (place = index + 1).</summary>
    public void SetItemData(ItemData itemData, int itemIndex)
    {
        ShowMedal(itemIndex, withNumber: true);
        selfImage?.SetActive(false);
        var own = PlayFabAuthService.Instance.playFabId;
        if (!string.IsNullOrEmpty(own) && itemData.playFabId == own) selfImage?.SetActive(true);
        if (mDescText != null) mDescText.text = (itemIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (mNameText != null) mNameText.text = itemData.mName;
        if (mDescText2 != null) mDescText2.text = itemData.mDesc;
    }

    /// <summary>Shows the player's own place (0-based <paramref name="Position"/>).</summary>
    public void SetRankData(int Position, string? DisplayName, int StatValue)
    {
        ShowMedal(Position, withNumber: false);
        if (mDescText != null) mDescText.text = (Position + 1).ToString(CultureInfo.InvariantCulture);
        if (mNameText != null) mNameText.text = DisplayName ?? "";
        if (mDescText2 != null) mDescText2.text = StatValue.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowMedal(int index, bool withNumber)
    {
        if (NoImage == null) return;
        NoImage.gameObject.SetActive(false);
        var sprite = index switch { 0 => No1, 1 => No2, 2 => No3, _ => null };
        if (sprite == null) return;
        NoImage.sprite = SpriteLibrary.Get(sprite);
        if (withNumber && ImgNoTxt != null) ImgNoTxt.text = (index + 1).ToString(CultureInfo.InvariantCulture);
        NoImage.gameObject.SetActive(true);
    }
}
