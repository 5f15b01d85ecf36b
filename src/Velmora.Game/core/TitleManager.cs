using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The title screen's controller: new game (asking first whether to delete the play data when a game was started
/// before), continue to the stage select, the settings, the two share buttons and the row of the maker's other games.
/// On the first visit after the true ending it thanks the player and asks for a store review, then points to the
/// maker's other games.
/// </summary>
public sealed class TitleManager : SceneController
{
    public const int MSG_NEW_GAME = 3;
    public const int MSG_REVIEW = 4;
    public const int MSG_REVIEW_OTHER = 5;

    public const string NEW_GAME_QUESTION = "アプリデータを削除して\n最初からプレイしますか？\nクリアデータも削除されるのでご注意ください。";
    public const string DELETED_MESSAGE = "プレイデータを\n削除しました。";
    public const string REVIEW_QUESTION = "「Velmora」\nを遊んで頂き\nありがとうございました！\nよろしければレビューして\n頂けると嬉しいです！";
    public const string OTHER_GAMES_MESSAGE = "他にも脱出ゲームや\n推理ゲームを多数リリース\nしておりますので、\n他のアプリも\n是非プレイしてみてください！";

    /// <summary>The link buttons: 1 and 2 share, 3 to 5 the maker's other games (the promotional icons).</summary>
    public const int WEB_OTHER_GAME_1 = 3;
    public const int WEB_OTHER_GAME_2 = 4;
    public const int WEB_OTHER_GAMES = 5;

    public const float SCENE_DELAY = 0.3f;
    public const float DELETE_NOTICE_DELAY = 1f;
    public const float KAGI_DELAY = 1f;

    public GameObject optionView = null!;
    public Canvas canvasUI = null!;
    public GameObject first = null!;
    public GameObject second = null!;
    public GameObject[] icons = Array.Empty<GameObject>();
    [Optional] public CheckDialog? checkDialog;
    [Optional] public OKDialog? okDialog;

    [NotBound] public bool isKagi;
    [NotBound] public bool isDel;


    protected override void OnSceneAwake()
    {
        Listen<Action<int, int>>(SelectDialog, h => CheckDialog.Select += h, h => CheckDialog.Select -= h);
        Listen<Action>(DialogClose, h => CheckDialog.DialogClose += h, h => CheckDialog.DialogClose -= h);
        Listen<Action<int>>(Option_Select, h => OptionView.Option_Select += h, h => OptionView.Option_Select -= h);

        checkDialog ??= GameObject.FindWithTag(CheckDialog.TAG)?.GetComponent<CheckDialog>();
        okDialog ??= GameObject.FindWithTag(OKDialog.TAG)?.GetComponent<OKDialog>();
        // the message dialog's button reports to the title, which decides whether it only closes or reloads the title
        var okButton = okDialog?.Base.FindDeep("OkButton")?.GetComponent<Button>();
        if (okButton is not null)
        {
            okButton.ClearClickHandlers();
            okButton.Click += () => { if (!IsDestroyed) SelectOKBtn(); };
        }
        Util.ApplyLayoutRule(canvasUI);
        optionView.SetActive(false);
        first.SetActive(true);
        second.SetActive(Util.isWatchedStory(0));
    }

    protected override void Start()
    {
        if (Guarded) return;
        GameBoot.OnTitleShown(this);
        if (Util.IsKeyOne(Util.ALL_CLEAR) && !Util.IsKeySet(Util.CLEAR_REVIEW))
        {
            Util.SetKey(Util.CLEAR_REVIEW);
            // without a configured store page there is nothing to review at: the question is not asked
            if (Links.StorePage(World.Platform) is not null)
            {
                isKagi = true;
                checkDialog?.Show(REVIEW_QUESTION, MSG_REVIEW); // yes leaves the game for the store: no key says it
            }
        }
        ShowLinks();
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
    }

    /// <summary>
    /// The share buttons are dimmed and stilled without a configured page; an icon of the maker's other games shows
    /// only with a configured address (and by the Android rule below), and their caption only when one does.
    /// </summary>
    void ShowLinks()
    {
        Share.OfferButtons(canvasUI.GameObject.FindDeep("TwitterButton"), canvasUI.GameObject.FindDeep("LineButton"));
        var showIcons = IconsShown(World.Platform.IsAndroid);
        int shown = 0;
        for (int i = 0; i < icons.Length; i++)
        {
            bool on = showIcons && WebAddress(WEB_OTHER_GAME_1 + i) is not null;
            icons[i].SetActive(on);
            if (on) shown++;
        }
        canvasUI.GameObject.FindDeep("OtherGamesCaption")?.SetActive(shown > 0);
    }

    /// <summary>Whether the promotional icons show: always, except on Android before stage 2 is cleared or the game completed.</summary>
    public static bool IconsShown(bool android) =>
        !android || Util.IsKeyOne(Util.ALL_CLEAR) || Util.isClearStage(2);

    /// <summary>The new-game button (also what a plain tap on the title means to the replay scripts).</summary>
    public void TapScreen() => SelectNewGame();

    public void SelectNewGame()
    {
        GameBoot.OnTitleTapped(this);
        if (Util.isWatchedStory(0))
        {
            checkDialog?.Show(NEW_GAME_QUESTION, MSG_NEW_GAME); // yes deletes everything: only a tap on yes says it
            return;
        }
        GameManager.StoryId = Util.STORY_OPENING;
        GameManager.StageNumber = 1;
        CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STORY));
    }

    public void SelectContinue()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
    }

    /// <summary>A yes of the question dialog (the review question and the new-game question).</summary>
    public void SelectDialog(int id, int button)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        switch (id)
        {
            case MSG_REVIEW:
            case MSG_REVIEW_OTHER:
                Links.Open(World, Links.StorePage(World.Platform));
                break;
            case MSG_NEW_GAME:
                Util.DeleteAllData();
                Invoke(nameof(DeleteDialogShow), DELETE_NOTICE_DELAY);
                break;
        }
    }

    /// <summary>Any close of the question dialog; after the review question the note about other games follows.</summary>
    public void DialogClose()
    {
        if (isKagi) Invoke(nameof(KagiDialog), KAGI_DELAY);
        SoundControl.Instance.playSE(SEConst.tap, false);
    }

    public void KagiDialog()
    {
        isKagi = false;
        okDialog?.Show(OTHER_GAMES_MESSAGE);
    }

    public void DeleteDialogShow()
    {
        Log.Debug("DeleteDialogShow");
        isDel = true;
        okDialog?.Show(DELETED_MESSAGE);
    }

    /// <summary>The message dialog's button: closes it, or after a deletion brings the title back with a fresh store.</summary>
    public void SelectOKBtn()
    {
        if (!isDel)
        {
            okDialog?.Hide();
            return;
        }
        CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_TITLE));
        okDialog?.Hide();
    }

    public void ShowSetting()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        optionView.SetActive(true);
    }

    public void CloseSetting()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        optionView.SetActive(false);
    }

    public void Option_Select(int id)
    {
        if (id == OptionView.SELECT_CLOSE) CloseSetting();
    }

    /// <summary>
    /// The address behind a link button of the title; null for a value that is no link or has no configured address.
    /// The two other games give their iOS page on an iPhone and their other page everywhere else.
    /// </summary>
    public static string? WebAddress(int v) => v switch
    {
        Share.TWITTER or Share.LINE => Share.Address(v),
        WEB_OTHER_GAME_1 => Links.OtherGame(1, World.Current.Platform),
        WEB_OTHER_GAME_2 => Links.OtherGame(2, World.Current.Platform),
        WEB_OTHER_GAMES => Links.HouseAds,
        _ => null,
    };

    /// <summary>1 tweet page, 2 LINE page, 3 to 5 the maker's other games; any other value only sounds.</summary>
    public void OpenWeb(int v)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Links.Open(World, WebAddress(v));
    }

    protected override void OnDestroy()
    {
        var parts = new List<GameObject?> { first, second, optionView, canvasUI?.GameObject, checkDialog?.GameObject, okDialog?.GameObject };
        parts.AddRange(icons);
        DestroyParts(parts);
    }
}
