using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The title screen's controller. A tap starts a new game: at once on a fresh store, or, when a game has been started
/// before, after the question whether to delete the play data and begin again.
/// </summary>
public sealed class TitleManager : Component
{
    public const int MSG_NEW_GAME = 3;
    public const string NEW_GAME_QUESTION = "アプリデータを削除して\n最初からプレイしますか？\nクリアデータも削除されるのでご注意ください。";
    public const string DELETED_MESSAGE = "プレイデータを\n削除しました。";

    public Canvas canvas = null!;
    public GameObject continueLabel = null!;
    [Optional] public CheckDialog? checkDialog;
    [Optional] public OKDialog? okDialog;

    [NotBound] public bool isDel;

    bool guarded;

    protected override void Awake()
    {
        if (!Util.PassStartupGuard()) { guarded = true; return; }
        checkDialog ??= GameObject.FindWithTag(CheckDialog.TAG)?.GetComponent<CheckDialog>();
        okDialog ??= GameObject.FindWithTag(OKDialog.TAG)?.GetComponent<OKDialog>();
        Util.ApplyLayoutRule(canvas);
        continueLabel.SetActive(Util.isWatchedStory(0));
    }

    protected override void OnEnable()
    {
        if (guarded) return;
        CheckDialog.Select += SelectDialog;
    }

    protected override void OnDisable() => CheckDialog.Select -= SelectDialog;

    protected override void Start()
    {
        if (guarded) return;
        GameBoot.OnTitleShown(this);
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
    }

    /// <summary>The player tapped the title screen.</summary>
    public void TapScreen() => SelectNewGame();

    public void SelectNewGame()
    {
        GameBoot.OnTitleTapped(this);
        if (Util.isWatchedStory(0))
        {
            checkDialog?.Show(NEW_GAME_QUESTION, MSG_NEW_GAME);
            return;
        }
        GameManager.StoryId = Util.STORY_OPENING;
        GameManager.StageNumber = 1;
        CoroutineUtils.CallWaitForSeconds(0.3f, () => Util.LoadScene(Util.SCENE_STORY));
    }

    public void SelectDialog(int id, int button)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        if (id != MSG_NEW_GAME) return;
        Util.DeleteAllData();
        Invoke(nameof(DeleteDialogShow), 1f);
    }

    public void DeleteDialogShow()
    {
        Log.Debug("DeleteDialogShow");
        isDel = true;
        okDialog?.Show(DELETED_MESSAGE);
    }

    protected override void Update(float deltaTime)
    {
        // the message dialog's OK closed the "deleted" notice: the title comes back with a fresh store
        if (isDel && okDialog is not null && !okDialog.Base.ActiveSelf)
        {
            isDel = false;
            CoroutineUtils.CallWaitForSeconds(0.3f, () => Util.LoadScene(Util.SCENE_TITLE));
        }
    }
}
