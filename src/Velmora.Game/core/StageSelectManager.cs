using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The stage select screen: one button per stage, stage 1 always open and every later one opened by clearing the
/// stage before it. A chosen stage starts through its start story; back returns to the title. The full-screen cover
/// takes every tap (and so every key, which reaches only what a tap could) while the screen sets up and once a choice
/// is made; <see cref="isLeaving"/> refuses a second choice that comes by any other way.
/// </summary>
public sealed class StageSelectManager : SceneController
{
    public const float SCENE_DELAY = 0.3f;
    public const string PICTURE_FOLDER = "StageSelect/";

    public Canvas canvasUI = null!;
    public GameObject cover = null!;
    public GameObject[] btns = Array.Empty<GameObject>();
    public GameObject[] texts = Array.Empty<GameObject>();

    /// <summary>The locked look of each stage's plate, shown while its button is hidden.</summary>
    public GameObject[] locks = Array.Empty<GameObject>();

    /// <summary>The cleared mark of each stage, shown once the stage is cleared.</summary>
    public GameObject[] clears = Array.Empty<GameObject>();
    public GameObject bg = null!;

    /// <summary>A stage or back has been chosen: the screen is on its way out and takes no other choice.</summary>
    [NotBound] public bool isLeaving;


    protected override void OnSceneAwake()
    {
        Util.ApplyLayoutRule(canvasUI);
        cover.SetActive(true);
        LoadStage();
        BgmManager.Instance?.Play(SEConst.BGM_title_select);
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
        cover.SetActive(false);
    }

    /// <summary>The picture name of a stage's name plate ("stage07").</summary>
    public static string PlateName(int stage) => "stage" + Util.TwoDigits(stage);

    /// <summary>
    /// Shows the buttons of stage 1 and of every stage whose previous stage is cleared, with their plates; the other
    /// stages show their locked plate, and every cleared stage its mark.
    /// </summary>
    public void LoadStage()
    {
        for (int i = 0; i < btns.Length; i++)
        {
            Log.Debug("Util.isClearStage " + i);
            bool open = i == 0 || Util.isClearStage(i);
            btns[i].SetActive(open);
            if (i < locks.Length) locks[i].SetActive(!open);
            if (i < clears.Length) clears[i].SetActive(Util.isClearStage(i + 1));
            if (i >= texts.Length) continue;
            texts[i].SetActive(open);
            var plate = texts[i].GetComponent<Image>();
            if (plate is not null) plate.Picture = getStageNameSprite(PlateName(i + 1));
        }
    }

    /// <summary>The picture of a stage name plate: none for an empty name or a missing picture.</summary>
    public string? getStageNameSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = PICTURE_FOLDER + name;
        return World.Resources.HasPicture(path) ? path : null;
    }

    public void SelectStage(int st)
    {
        if (isLeaving) return;
        SoundControl.Instance.playSE(SEConst.tap, false);
        GameManager.StageNumber = st;
        cover.SetActive(true);
        if (st is < 1 or > 10) return;
        isLeaving = true;
        GameManager.StoryId = Util.STORY_ST01_START01 + st - 1;
        CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STORY));
    }

    public void SelectBack()
    {
        if (isLeaving) return;
        isLeaving = true;
        SoundControl.Instance.playSE(SEConst.tap, false);
        cover.SetActive(true);
        CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_TITLE));
    }

    protected override void OnDestroy()
    {
        if (Guarded) return;
        var parts = new List<GameObject?> { cover, canvasUI?.GameObject, bg };
        parts.AddRange(texts);
        parts.AddRange(locks);
        parts.AddRange(clears);
        parts.AddRange(btns);
        DestroyParts(parts);
    }
}
