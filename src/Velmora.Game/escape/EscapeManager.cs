using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The escape scene: one stage of four rooms seen one at a time. This file holds the scene's layout fields, its
/// creation (layout rule, stage controller, title, advertising, music, opening fade) and the rooms: creating them
/// lazily, showing one, turning between them, and the moves to the next or previous stage from an exit. The interface
/// parts and dialogs are in EscapeManager.Parts.cs; the clear, game over and pop ends in EscapeManager.Flow.cs.
/// </summary>
public sealed partial class EscapeManager : SceneController
{
    public Canvas canvasUI = null!;
    public Canvas canvasGame = null!;
    public GameObject StageBase = null!;
    public GameObject[] UIParts_Base = null!;
    public GameObject popView = null!;
    public GameObject itemManager = null!;
    public GameObject PlayMode = null!;
    public GameObject[] tutorial = null!;
    public Text stage_title = null!;
    public GameObject cover = null!;
    [Optional] public CheckDialog? checkDialog;

    [NotBound] public List<GameObject> stageObjs = null!;
    [NotBound] public List<GameObject> uIObjs = null!;
    [NotBound] public Template?[] stages = Array.Empty<Template?>();
    [NotBound] public GameObject? master;
    [NotBound] public int position_id;

    [NotBound]
    public string[] UIParts_names =
    {
        "MenuView", "OptionView", "ShareView", "HintView", "ItemView", "ClearView", "GameOverView", "ActionItemView",
        "ItemDetailView", "KeyView",
    };

    public const float OPENING_FADE = 3.5f;
    public const float OPENING_COVER_HIDE = 1.5f;
    public const float SCENE_DELAY = 0.3f;

    public const string MSG_GO_NEXT = "先のステージへ\n移動しますか？";
    public const string MSG_GO_PREV = "前のステージへ\n移動しますか？";
    public const int MSG_ID_GO_NEXT = 4;
    public const int MSG_ID_GO_PREV = 5;

    /// <summary>The room each stage starts in (index 0 to 3).</summary>
    public static int StartPosition(int stage) => stage is 1 or 2 or 5 or 10 ? 1 : 0;

    /// <summary>The music of each stage; null outside 1 to 10.</summary>
    public static string? StageMusic(int stage) => stage switch
    {
        1 or 7 => "stage01",
        2 or 8 => "stage02",
        3 or 9 => "stage03",
        4 or 10 => "stage04",
        5 => "stage05",
        6 => "stage06",
        _ => null,
    };

    /// <summary>Whether showing a room calls the stage controller's <c>Show</c>.</summary>
    public static bool StageShowsRooms(int stage) => stage is 1 or 2 or 3 or 4 or 5 or 9;

    /// <summary>The resource path of a stage controller template: Prefab/Stage01Manager … Prefab/Stage10Manager.</summary>
    public static string StageTemplatePath(int stage) => $"Prefab/Stage{stage:00}Manager";

    /// <summary>The tag every room instance carries: "Stage" + stage + "_" + room (plain decimal).</summary>
    public static string RoomTag(int stage, int position) => $"Stage{stage}_{position + 1}";

    public PlayModeObj Hud => PlayMode.GetComponent<PlayModeObj>()!;
    StoryView PopPlayer => popView.GetComponent<StoryView>()!;

    /// <summary>The stage controller of this visit, or null.</summary>
    public StageScene? Stage => master?.GetComponent<StageScene>();

    protected override void OnSceneAwake()
    {
        RegisterEvents();
    }

    protected override void Start()
    {
        if (Guarded) return;
        checkDialog ??= GameObject.FindWithTag(CheckDialog.TAG)?.GetComponent<CheckDialog>();
        float match = Util.CanvasMatch();
        canvasGame.MatchWidthOrHeight = match;
        canvasUI.MatchWidthOrHeight = match;
        stageObjs = new List<GameObject>();
        uIObjs = new List<GameObject>();
        int stage = GameManager.StageNumber;
        position_id = StartPosition(stage);
        cover.SetActive(true);
        SetCoverAlpha(1);
        master = Templates.Instantiate(StageTemplatePath(stage), GameObject, World);
        stage_title.Value = Util.GetStageTitle(stage);
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
        if (StageMusic(stage) is { } music) BgmManager.Instance?.Play(music);
    }

    // ---- rooms ------------------------------------------------------------------------

    /// <summary>Keeps the four room templates, shows the starting room and starts the opening fade.</summary>
    public void SetStages(Template?[] templates)
    {
        stages = templates;
        PicturePrefetch.Request(templates.Where(t => t is not null).SelectMany(t => PicturesOf(t!.Root)));
        LoadRoom();
        StartCoroutine(OpeningFade());
    }

    IEnumerator OpeningFade()
    {
        World.Tweens.Value(cover, 1, 0, OPENING_FADE, SetCoverAlpha);
        yield return new WaitForSeconds(OPENING_COVER_HIDE);
        cover.SetActive(false);
    }

    void SetCoverAlpha(float a)
    {
        if (cover.GetComponent<CanvasGroup>() is { } g) g.Alpha = a;
    }

    string WantedTag => RoomTag(GameManager.StageNumber, position_id);

    public void LoadRoom()
    {
        string wanted = WantedTag;
        bool found = false;
        foreach (var room in stageObjs)
        {
            bool match = room.Tag == wanted;
            room.SetActive(match);
            found |= match;
        }
        Log.Debug(wanted);
        if (!found && position_id < stages.Length && stages[position_id] is { } template)
            stageObjs.Add(Templates.Instantiate(template, StageBase, World));
        ShowDefaultMode();
        Hud.LoadMoveParts(position_id);
        if (Stage is { } stageController && StageShowsRooms(GameManager.StageNumber)) stageController.Show(position_id);
    }

    public void SelectRight()
    {
        position_id = position_id < 3 ? position_id + 1 : 0;
        LoadRoom();
    }

    public void SelectLeft()
    {
        position_id = position_id > 0 ? position_id - 1 : 3;
        LoadRoom();
    }

    /// <summary>The instance of the room being shown, or null.</summary>
    public GameObject? GetStageObj()
    {
        string wanted = WantedTag;
        return stageObjs.FirstOrDefault(o => o.Tag == wanted);
    }

    public void Stage_GoNext()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        checkDialog?.Show(MSG_GO_NEXT, MSG_ID_GO_NEXT, QuestionKind.Harmless);
    }

    public void Stage_GoPrev()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        checkDialog?.Show(MSG_GO_PREV, MSG_ID_GO_PREV, QuestionKind.Harmless);
    }

    void GoNextStage()
    {
        if (GameManager.StageNumber == 9)
        {
            GameManager.StageNumber = 10;
            GameManager.StoryId = 11;
            CoroutineUtils.CallWaitForSeconds(GameObject, SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STORY));
            return;
        }
        GameManager.StageNumber += 1;
        Util.LoadScene(Util.SCENE_ESCAPE);
    }

    void GoPrevStage()
    {
        GameManager.StageNumber -= 1;
        Util.LoadScene(Util.SCENE_ESCAPE);
    }

    /// <summary>Every picture a template names (its own nodes and the templates it includes).</summary>
    IEnumerable<string> PicturesOf(TemplateNode node, int depth = 0)
    {
        if (node.Picture is not null) yield return node.Picture;
        if (node.Include is not null && depth < 4 && World.Resources.LoadTemplate(node.Include) is { } inner)
            foreach (var p in PicturesOf(inner.Root, depth + 1)) yield return p;
        foreach (var c in node.Children)
            foreach (var p in PicturesOf(c, depth)) yield return p;
    }

    protected override void OnDestroy()
    {
        var parts = new List<GameObject?>
        {
            canvasUI?.GameObject, canvasGame?.GameObject, StageBase, popView, itemManager, PlayMode, stage_title?.GameObject, cover,
            checkDialog?.GameObject,
        };
        if (UIParts_Base is not null) parts.AddRange(UIParts_Base);
        if (tutorial is not null) parts.AddRange(tutorial);
        DestroyParts(parts);
        stageObjs?.Clear();
        uIObjs?.Clear();
    }
}
