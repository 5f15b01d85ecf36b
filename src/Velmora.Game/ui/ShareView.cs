using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The share screen of the escape scene's menu: the game's fixed text posted through Twitter or LINE (the same
/// addresses as the clear screen's share buttons). Its close is reported through <see cref="Share_Select"/>.
/// </summary>
public sealed class ShareView : Component
{
    public const string TAG = "Share";

    public const int SELECT_CLOSE = 999;

    /// <summary>999 = close.</summary>
    public static event Action<int>? Share_Select;

    /// <summary>The text that will be posted, and its hashtags.</summary>
    public Text Preview_Txt = null!;
    public Text Tags_Txt = null!;

    protected override void Awake()
    {
        Preview_Txt.Value = Share.MESSAGE;
        // the tags on two lines, so that none is broken in two
        var tags = Share.HASHTAGS.Select(t => "#" + t).ToArray();
        int half = (tags.Length + 1) / 2;
        Tags_Txt.Value = string.Join(" ", tags[..half]) + "\n" + string.Join(" ", tags[half..]);
    }

    protected override void OnEnable() => Share.OfferButtons(GameObject.FindDeep("TwitterBtn"), GameObject.FindDeep("LineBtn"));

    public void CloseSns()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Share_Select?.Invoke(SELECT_CLOSE);
    }

    /// <summary>1 shares on Twitter, 2 on LINE, any other value nothing; plays "tap" first.</summary>
    public void OpenWeb(int v) => Share.OpenWeb(v);
}
