using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The hint screen of the escape scene: six hints of the current stage as a list of buttons, a confirmation panel
/// that offers a rewarded advertisement, and the detail panel with the hint text. The first hint is always free;
/// each later one opens after the one before it has been read, and reading it the first time takes a watched
/// advertisement. A hint once read stays free.
/// </summary>
public sealed class HintView : Component, IRewardReceiver
{
    public const string TAG = "Hint";

    /// <summary>The answer that closes the screen.</summary>
    public const int SELECT_CLOSE = 999;

    /// <summary>Caption of a hint's button and of its detail: "ヒント" + (id + 1).</summary>
    public const string HINT_LABEL = "ヒント";

    /// <summary>Raised with 999 when the screen is to be closed.</summary>
    public static event Action<int>? Hint_Select;

    /// <summary>The hint list.</summary>
    public GameObject view01 = null!;

    /// <summary>The confirmation panel that offers an advertisement.</summary>
    public GameObject view02 = null!;

    /// <summary>The hint detail panel.</summary>
    public GameObject view03 = null!;

    /// <summary>The buttons for ids 0 to 5.</summary>
    public Button[] hintBtns = null!;

    /// <summary>The label of each button, shown while the button is available.</summary>
    public GameObject[] hintvideoTitles = null!;

    /// <summary>The video mark of each button, shown on the one button whose hint needs an advertisement next.</summary>
    public GameObject[] hintvideoIcons = null!;

    public Text detail_title = null!;
    public Text detail_desc = null!;

    /// <summary>The notice shown when no advertisement can be played.</summary>
    public GameObject hint_loading = null!;

    /// <summary>The stage's name above the list.</summary>
    public Text stage_title = null!;

    /// <summary>The hint chosen last.</summary>
    [NotBound] public int hint_id;

    /// <summary>Tint of an available button.</summary>
    public Color white_color = new(1, 1, 1, 200 / 255f);

    /// <summary>Tint of a locked button.</summary>
    public Color gray_color = new(0, 0, 0, 0);

    static int Stage => GameManager.StageNumber;

    static string Decimal(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnEnable() => HintCell.SelectHint += SelectHint;

    protected override void OnDisable() => HintCell.SelectHint -= SelectHint;

    /// <summary>
    /// The first hint of the current stage that is still locked for reading: one past the highest read hint among
    /// ids 2 to 5, else 2 when hint 1 is read, else 1; 6 when every hint is read.
    /// </summary>
    public static int FirstLockedHint(int st)
    {
        for (int id = 5; id >= 2; id--)
            if (Util.isWatchedHint(st, id)) return id + 1;
        return Util.isWatchedHint(st, 1) ? 2 : 1;
    }

    /// <summary>Shows the list and redraws its six buttons for the current stage.</summary>
    public void ShowHintList()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        view01.SetActive(true);
        stage_title.Value = Util.GetStageTitle(Stage);
        int u = FirstLockedHint(Stage);
        for (int id = 0; id < hintBtns.Length; id++)
        {
            if (hintBtns[id].GameObject.GetComponent<Image>() is { } face) face.Color = id <= u ? white_color : gray_color;
            if (id < hintvideoIcons.Length) hintvideoIcons[id].SetActive(id != 0 && id == u);
            if (id < 2) continue;
            // the hint to unlock next and every one before it can be tapped; the rest stay dead and unlabelled
            bool open = id <= u;
            hintBtns[id].Interactable = open;
            if (id < hintvideoTitles.Length) hintvideoTitles[id].SetActive(open);
        }
    }

    /// <summary>A hint's button: read it at once when it is free, otherwise offer the advertisement.</summary>
    public void SelectHint(int hid)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        hint_id = hid;
        if (hid != 0 && !Util.isWatchedHint(Stage, hid))
        {
            ShowCheckDialog();
            return;
        }
        ShowHintDetail();
    }

    public void ShowCheckDialog()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        view02.SetActive(true);
    }

    /// <summary>The confirmation panel's answer: 1 watches the advertisement, anything else cancels.</summary>
    public void CheckSelect(int sid)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        if (sid == 1)
        {
            var gm = GameManager.Instance;
            if (Util.CheckNetworkState() && gm is not null && gm.CheckReward())
                gm.ShowReward(GameManager.REWARD_TYPE.HINT);
            else
                hint_loading.SetActive(true);
        }
        view02.SetActive(false);
    }

    /// <summary>The end of a rewarded advertisement: a watched one for a hint shows that hint.</summary>
    public void FinishReward(bool isSuccess, GameManager.REWARD_TYPE rt)
    {
        Log.Debug("FinishReward:" + isSuccess + " rt:" + rt);
        if (rt == GameManager.REWARD_TYPE.HINT && isSuccess) ShowHintDetail();
    }

    /// <summary>Marks the chosen hint as read and shows it over the redrawn list.</summary>
    public void ShowHintDetail()
    {
        int st = Stage;
        Util.saveWatchedHint(st, hint_id);
        view03.SetActive(true);
        var text = Util.GetHint(st, hint_id);
        detail_title.Value = HINT_LABEL + Decimal(hint_id + 1);
        detail_desc.Value = text;
        Log.Debug("desc:" + text + " st:" + Decimal(st));
        ShowHintList();
    }

    public void HideHintDetail()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        view03.SetActive(false);
    }

    public void HideHintList()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        view01.SetActive(false);
    }

    /// <summary>The notice's own button: puts the notice away.</summary>
    public void HideHintLoading()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        hint_loading.SetActive(false);
    }

    /// <summary>The screen's close button: the scene controller hides the screen.</summary>
    public void CloseHint()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Hint_Select?.Invoke(SELECT_CLOSE);
    }

    protected override void OnDestroy()
    {
        var parts = new List<GameObject?> { view01, view02, view03, detail_title?.GameObject, detail_desc?.GameObject, hint_loading };
        if (hintBtns is not null) parts.AddRange(hintBtns.Select(b => b?.GameObject));
        if (hintvideoTitles is not null) parts.AddRange(hintvideoTitles);
        if (hintvideoIcons is not null) parts.AddRange(hintvideoIcons);
        DestroyParts(parts);
    }
}

/// <summary>One button of the hint list; its tap reports the hint id it stands for.</summary>
public sealed class HintCell : Component
{
    /// <summary>A hint's button was tapped, with its id.</summary>
    public static event Action<int>? SelectHint;

    /// <summary>The hint id, 0 to 5, set in the template.</summary>
    public int index;

    /// <summary>The lock mark of the button, seen while its label is hidden.</summary>
    public GameObject hint_icon = null!;

    /// <summary>The dim caption of the button under its label.</summary>
    public Text hint_txt = null!;

    public void Tap() => SelectHint?.Invoke(index);
}
