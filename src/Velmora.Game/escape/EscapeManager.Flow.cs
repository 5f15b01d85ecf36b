using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// How a stage ends and where the player goes next: the finish (clear) and game-over sequences, the answers of the
/// clear and game-over screens, the way on to the next stage's story and back to the stage select, what follows the
/// end of each pop sequence, and the story actions that reach the rooms.
/// </summary>
public sealed partial class EscapeManager
{
    public const float FINISH_FADE = 3.5f;
    public const float FINISH_WAIT = 2f;
    public const float FINISH_SE_STOP_WAIT = 1.5f;
    public const float GAMEOVER_FADE = 3.5f;

    public const int SELECT_NEXT = 1000;
    public const int SELECT_STAGE = 2000;

    public const string MSG_BACK_SELECT = "ステージ選択画面へ\n戻りますか？";

    /// <summary>Pops whose end plays the next pop at once.</summary>
    public static readonly IReadOnlySet<int> ChainedPops = new HashSet<int> { 13, 14, 39, 44, 45, 49, 50, 51, 52, 54, 56 };

    /// <summary>Pops whose end opens an ending through the story scene (pop → story id).</summary>
    public static readonly IReadOnlyDictionary<int, int> EndingPops = new Dictionary<int, int>
    {
        [57] = 550, [71] = 994, [76] = 998, [77] = 999, [106] = 995,
    };

    // ---- finish and game over -------------------------------------------------------------

    public void ShowClear() => StartCoroutine(FinishAnime());

    public void ShowGameOver() => StartCoroutine(GameOverAnime());

    /// <summary>Fades the cover in over the rooms and brings up the clear screen.</summary>
    public IEnumerator FinishAnime()
    {
        SoundControl.Instance.playSE(SEConst.enter, false);
        FadeCoverIn(FINISH_FADE);
        yield return new WaitForSeconds(FINISH_WAIT);
        SoundControl.Instance.StopSE();
        yield return new WaitForSeconds(FINISH_SE_STOP_WAIT);
        cover.SetActive(false);
        Util.saveStageClear(GameManager.StageNumber);
        HideAllParts();
        ShowUIParts(TAG_CLEAR);
    }

    public IEnumerator GameOverAnime()
    {
        SoundControl.Instance.playSE(SEConst.himei, false);
        FadeCoverIn(GAMEOVER_FADE);
        yield return new WaitForSeconds(GAMEOVER_FADE);
        cover.SetActive(false);
        HideAllParts();
        ShowUIParts(TAG_GAMEOVER);
    }

    void FadeCoverIn(float seconds)
    {
        World.Tweens.Cancel(cover);
        SetCoverAlpha(0);
        cover.SetActive(true);
        World.Tweens.Value(cover, 0, 1, seconds, SetCoverAlpha);
    }

    public void ClearSelect(int v)
    {
        if (v == SELECT_NEXT) CoroutineUtils.CallWaitForSeconds(GameObject, SCENE_DELAY, DoNextStage);
        else if (v == SELECT_STAGE) CoroutineUtils.CallWaitForSeconds(GameObject, SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
    }

    public void GameOver_Select(int v)
    {
        if (v == SELECT_NEXT) CoroutineUtils.CallWaitForSeconds(GameObject, SCENE_DELAY, () => Util.LoadScene(Util.SCENE_ESCAPE));
        else if (v == SELECT_STAGE) CoroutineUtils.CallWaitForSeconds(GameObject, SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
    }

    public void DoNextStage()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        GameManager.StageNumber += 1;
        cover.SetActive(true);
        int stage = GameManager.StageNumber;
        if (stage is < 1 or > 10) return;
        GameManager.StoryId = stage + 1;
        CoroutineUtils.CallWaitForSeconds(GameObject, SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STORY));
    }

    public void BackStageSelect() => checkDialog?.Show(MSG_BACK_SELECT, MSG_ID_BACK_SELECT, QuestionKind.Harmless);

    /// <summary>The control that asks to go back to the stage select screen.</summary>
    public void TapMenuBtn() => BackStageSelect();

    // ---- pop ends -------------------------------------------------------------------------

    public void StoryFinish(StoryData sd)
    {
        int id = sd.id;
        Util.saveWatchedPop(id);
        Log.Debug("StoryFinish id:" + id);
        if (ChainedPops.Contains(id))
        {
            PlayPop(id + 1);
            return;
        }
        if (EndingPops.TryGetValue(id, out int story))
        {
            GameManager.StoryId = story;
            Util.LoadScene(Util.SCENE_STORY);
            return;
        }
        switch (id)
        {
            case 15 or 21:
                ShowClear();
                break;
            case 53:
                if (Util.isGetAllSuiriItem()) checkDialog?.Show(TRUST_MESSAGE, CheckDialog.TRUST_QUESTION, QuestionKind.Choice);
                else PlayPop(56);
                break;
            case 55:
                Util.saveStageClear(GameManager.StageNumber);
                ShowClear();
                break;
            case 100:
                ShowTuto01();
                ShowPopMode2();
                break;
            case 2:
                ShowTuto02();
                ShowPopMode2();
                break;
            case 1:
                ShowTuto04();
                ShowPopMode2();
                break;
            default:
                ShowPopMode2();
                break;
        }
    }

    public void StoryAction(int id)
    {
        Log.Debug("StoryAction:" + id);
        if (GameManager.StageNumber != 5 || Stage is not IStoryActionStage stage) return;
        if (id == Util.ACTION_SET_DINAMITE) stage.SetDinamite();
        else if (id == Util.ACTION_ORI_UNLOCK) stage.OriUnlock();
    }
}
