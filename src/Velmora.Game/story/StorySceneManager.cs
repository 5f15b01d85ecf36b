/*
 * Runs one visit to the story scene, steered by GameManager.StoryId, which outlives the scene and
 * must be set before the scene is loaded again. Start calls LoadStory, which builds the script and
 * goes to SecondLoad, at once or after a start card; SecondLoad then leaves for another scene,
 * plays the script through StoryView, or runs an ending. While a script plays, StoryView's static
 * events come back to StoryAction for music and sounds and to StoryFinish, where DoFinish picks
 * the next id. The remaining handlers answer the check dialog, the clear view and the game-over
 * view, mostly by loading a scene after a short delay.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The story scene: plays the script of <see cref="GameManager.StoryId"/>, or shows a stage's start card or an ending
/// title, then decides where the game goes next (the next story, the escape scene, the battle, the title). The whole
/// story-id flow of the game is here.
/// </summary>
public sealed class StorySceneManager : SceneController
{
    public Canvas canvasUI = null!;
    public Canvas canvasGame = null!;
    public GameObject Bg = null!;
    public GameObject storyView = null!;
    public GameObject clearView = null!;
    public GameObject gameoverView = null!;
    public GameObject skipBtn = null!;
    public GameObject startView = null!;
    public GameObject Ending = null!;
    public Text Ending_Start = null!;
    public GameObject Ending_End = null!;
    /// <summary>The veil over the ending panel's night picture: thin for the true ending, near black for a bad one.</summary>
    public Image EndingShade = null!;
    /// <summary>
    /// May still be null after OnSceneAwake has searched by tag, so callers have to use a
    /// null-conditional call.
    /// </summary>
    [Optional] public CheckDialog? checkDialog;

    /// <summary>
    /// Set by LoadStory before any wait, so the delayed SecondLoad can hand the same script to the
    /// player.
    /// </summary>
    [NotBound] public StoryData? sd;
    /// <summary>
    /// Set once by BeginLeave and not set back in this class, so only the first attempt to leave
    /// goes through.
    /// </summary>
    [NotBound] public bool isLoading;
    [NotBound] public int position_id;
    [NotBound] public int story_step;

    public const float SCENE_DELAY = 0.3f;
    public const float LEAVE_DELAY = 1.5f;
    public const float START_CARD_WAIT = 6.5f;
    public const float WATCHED_START_WAIT = 0.5f;

    StoryView Player => storyView.GetComponent<StoryView>()!;

    /// <summary>
    /// The keys matter as much as the titles: SecondLoad treats an id found here as an ending,
    /// which runs EndingSequence and returns to the title scene.
    /// </summary>
    static readonly Dictionary<int, string> EndingTitles = new()
    {
        [994] = "【BAD END1】\n押してはいけない",
        [995] = "【BAD END2】\n不信の果て",
        [996] = "【BAD END3】\n情報不足",
        [997] = "【BAD END4】\nタイムアップ",
        [998] = "【BAD END5】\n促進薬",
        [999] = "【BAD END6】\n毒薬",
    };

    public const string TRUE_END = "【TRUE END】";

    /// <summary>
    /// The events are static and outlive this scene, so each Listen call is given the unsubscribe
    /// step along with the subscribe step. A new handler needs both halves, or the event would go
    /// on holding a manager whose scene is gone.
    /// </summary>
    protected override void OnSceneAwake()
    {
        Listen<Action<StoryData>>(StoryFinish, h => StoryView.StoryFinish += h, h => StoryView.StoryFinish -= h);
        Listen<Action<int>>(StoryAction, h => StoryView.StoryAction += h, h => StoryView.StoryAction -= h);
        Listen<Action<int, int>>(SelectDialog, h => CheckDialog.Select += h, h => CheckDialog.Select -= h);
        Listen<Action>(DialogClose, h => CheckDialog.DialogClose += h, h => CheckDialog.DialogClose -= h);
        Listen<Action<int>>(ClearSelect, h => ClearView.Clear_Select += h, h => ClearView.Clear_Select -= h);
        Listen<Action<int>>(GameOver_Select, h => GameOverView.GameOver_Select += h, h => GameOverView.GameOver_Select -= h);

        checkDialog ??= GameObject.FindWithTag(CheckDialog.TAG)?.GetComponent<CheckDialog>();
        float match = Util.CanvasMatch();
        canvasUI.MatchWidthOrHeight = match;
        canvasGame.MatchWidthOrHeight = match;
    }

    protected override void Start()
    {
        if (Guarded) return;
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
        LoadStory();
    }

    // ---- starting --------------------------------------------------------------------

    public void LoadStory()
    {
        int id = GameManager.StoryId;
        sd = Util.GetStory(id);
        if (id is < 2 or > 11)
        {
            SecondLoad();
            return;
        }
        BgmManager.Instance?.StopImmediately();
        if (Util.isWatchedStory(id))
        {
            Invoke(nameof(SecondLoad), WATCHED_START_WAIT);
            return;
        }
        startView.SetActive(true);
        startView.GetComponent<StartView>()!.Show();
        SoundControl.Instance.playSE(SEConst.kirakira, false);
        // Saved only after the isWatchedStory test above; saving earlier would make a first visit
        // look like a repeat and skip the card.
        Util.saveWatchedStory(id);
        Invoke(nameof(SecondLoad), START_CARD_WAIT);
    }

    public void SecondLoad()
    {
        int id = GameManager.StoryId;
        // Id 996 follows directly from 550 in DoFinish, and it is the one id for which sound
        // effects are not stopped here.
        if (id != 996) SoundControl.Instance.StopSE();
        if (id is >= 2 and <= 10)
        {
            CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_ESCAPE));
            return;
        }
        // Story 11 leads to the battle until BUTTLE_CLEAR is stored as non-zero; from then on it
        // leads to the escape scene.
        if (id == 11)
        {
            bool won = World.Prefs.GetInt(Util.BUTTLE_CLEAR) != 0;
            CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(won ? Util.SCENE_ESCAPE : Util.SCENE_BUTTLE));
            return;
        }
        bool ending = EndingTitles.TryGetValue(id, out var title);
        if (ending) ShowEndingTitle(title!, trueEnd: false);
        skipBtn.SetActive(false);
        // The fallback covers a call made without LoadStory having filled sd.
        Player.LoadStory(sd ?? Util.GetStory(id));
        Util.saveWatchedStory(id);
        var bgm = BgmManager.Instance;
        // Ids without a case leave the current music untouched, so a track can run on across
        // consecutive stories.
        switch (id)
        {
            case 0: bgm?.Stop(); break;
            case 565: case 566: bgm?.Play(SEConst.BGM_ending); break;
            case 567: bgm?.Play(SEConst.BGM_ending03); break;
            case 568: bgm?.Play(SEConst.BGM_ending02); break;
        }
        startView.SetActive(false);
        // The ending sequence starts last, so that its first step hides the player that was just given the empty script.
        if (ending) StartCoroutine(EndingSequence());
    }

    static readonly Color TrueEndShade = new(0.02f, 0.04f, 0.05f, 0.42f);
    static readonly Color BadEndShade = new(0.01f, 0.015f, 0.02f, 0.86f);

    void ShowEndingTitle(string title, bool trueEnd)
    {
        Ending_Start.Value = title;
        EndingShade.Color = trueEnd ? TrueEndShade : BadEndShade;
        Ending.SetActive(true);
    }

    /// <summary>
    /// Shared by the bad endings and the true ending; ShowEndingTitle must run first to set the
    /// text and activate the panel. The title holds for 2 s, moves for 4 s to where Ending_End
    /// stands, rests 3 s of the 7 s wait, fades in 1.5 s, and the panel closes 1.5 s later. With
    /// the final 0.3 s delay, the title scene loads after about 12.3 s.
    /// </summary>
    IEnumerator EndingSequence()
    {
        Ending_Start.GameObject.SetActive(true);
        storyView.SetActive(false);
        yield return new WaitForSeconds(2f);
        World.Tweens.MoveLocal(Ending_Start.GameObject, Ending_End.LocalPosition, 4f);
        yield return new WaitForSeconds(7f);
        // Restores full alpha so the fade starts from 1; the tween then changes only A and leaves
        // the colour channels alone.
        Ending_Start.Color = Color.White;
        World.Tweens.Value(Ending_Start.GameObject, 1, 0, 1.5f, a => Ending_Start.Color = Ending_Start.Color with { A = a },
            () => Ending_Start.Color = Ending_Start.Color with { A = 0 });
        yield return new WaitForSeconds(3f);
        Ending.SetActive(false);
        CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_TITLE));
    }

    // ---- finishing -------------------------------------------------------------------

    public void StoryFinish(StoryData finished) => DoFinish(0);

    /// <summary>
    /// StoryId is written before LoadScene because the reloaded scene reads it in LoadStory. By
    /// default stories run in sequence: 0 leads to 1, then 1 to 2, which opens the first start
    /// card. The exceptions are 550, which jumps to bad ending 996, 568, which rejoins at 565, and
    /// 567, which records ALL_CLEAR and shows the true ending without reloading.
    /// </summary>
    public void DoFinish(int isSkp)
    {
        int id = GameManager.StoryId;
        switch (id)
        {
            case 550:
                GameManager.StoryId = 996;
                Util.LoadScene(Util.SCENE_STORY);
                break;
            case 567:
                World.Prefs.SetInt(Util.ALL_CLEAR, 1);
                ShowEndingTitle(TRUE_END, trueEnd: true);
                StartCoroutine(EndingSequence());
                break;
            case 568:
                GameManager.StoryId = 565;
                Util.LoadScene(Util.SCENE_STORY);
                break;
            default:
                GameManager.StoryId = id + 1;
                Util.LoadScene(Util.SCENE_STORY);
                break;
        }
    }

    /// <summary>
    /// Receives the action ids attached to script lines; an id without a case here only gets
    /// logged. ACTION_SE_STOP acts on BgmManager, so it stops the music.
    /// </summary>
    public void StoryAction(int id)
    {
        Log.Debug("StoryAction:" + id);
        var bgm = BgmManager.Instance;
        switch (id)
        {
            case Util.ACTION_ENDING01_BGM: bgm?.Play(SEConst.BGM_ending); break;
            case Util.ACTION_ENDING02_BGM: bgm?.Play(SEConst.BGM_ending02); break;
            case Util.ACTION_ENDING03_BGM: bgm?.Play(SEConst.BGM_ending03); break;
            case Util.ACTION_STAGE_ENDING: bgm?.Play(SEConst.BGM_buttle); break;
            case Util.ACTION_ENTER: SoundControl.Instance.playSE(SEConst.enter, false); break;
            case Util.ACTION_SE_HIMEI: SoundControl.Instance.playSE(SEConst.himei, false); break;
            case Util.ACTION_SE_STOP: bgm?.Stop(); break;
        }
    }

    // ---- dialogs and advertisements --------------------------------------------------

    public void SelectDialog(int mid, int v)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        if (mid == 4 && v == 1) GameManager.Instance?.ShowReward(GameManager.REWARD_TYPE.ADD_STORY);
        else if (mid == 3 && v == 1) DoFinish(0);
    }

    public void DialogClose() => SoundControl.Instance.playSE(SEConst.tap, false);

    public void ShowRewardCheck()
    {
        // Comparing with true also returns when there is no GameManager, since the result is then
        // null.
        if (GameManager.Instance?.CheckReward() != true) return;
        string span = GameManager.StageNumber switch
        {
            1 => "4年", 2 => "2年", 3 => "半年", 4 => "10年", 5 => "1ヶ月", _ => "4年",
        };
        checkDialog?.Show("広告を視聴して\n" + span + "後を見ますか？", 4, QuestionKind.Harmless);
    }

    /// <summary>
    /// Only an unsuccessful reward opens the clear view; success returns without touching the
    /// scene.
    /// </summary>
    public void FinishReward(bool isSuccess, GameManager.REWARD_TYPE rt)
    {
        Log.Debug("FinishReward:" + isSuccess + " rt:" + rt);
        if (isSuccess) return;
        ShowClear();
    }

    void ShowClear()
    {
        clearView.SetActive(true);
        clearView.GetComponent<ClearView>()!.Show();
    }

    public void ShowGameOver()
    {
        gameoverView.SetActive(true);
        gameoverView.GetComponent<GameOverView>()!.Show();
    }

    // ---- leaving ---------------------------------------------------------------------

    bool BeginLeave()
    {
        if (isLoading) return false;
        SoundControl.Instance.playSE(SEConst.tap, false);
        isLoading = true;
        Player.Reset();
        World.Tweens.CancelAll();
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
        return true;
    }

    public void GoStageSelect()
    {
        if (BeginLeave()) CoroutineUtils.CallWaitForSeconds(LEAVE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
    }

    public void DoRetry() => BeginLeave();

    public void DoNext() => BeginLeave();

    public void GameOver_Select(int id)
    {
        if (id == 1000) CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_ESCAPE));
        else if (id == 2000) CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
    }

    /// <summary>
    /// 2000 returns to stage select and 1000 advances a stage. A stage's start card has the id
    /// stage + 1, so clearing stage 1 sets StageNumber to 2 and StoryId to 3, which LoadStory
    /// treats as a stage start. Both are written before the delayed load reads them.
    /// </summary>
    public void ClearSelect(int id)
    {
        if (id == 2000)
        {
            CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
            return;
        }
        if (id != 1000) return;
        GameManager.StageNumber += 1;
        if (GameManager.StageNumber is >= 1 and <= 5)
        {
            GameManager.StoryId = GameManager.StageNumber + 1;
            CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STORY));
        }
    }

    public void SelectSkip() { }

    public bool isSkipOK() => false;

    /// <summary>
    /// Gives the name back only when a picture of that name exists in the resources; null, empty
    /// and unknown names all give null.
    /// </summary>
    public string? getItemSprite(string? name) =>
        string.IsNullOrEmpty(name) ? null : World.Resources.HasPicture(name) ? name : null;

    public void SelectItemAction(string item) { }
}
