using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The deduction battle in the director's office that opens stage 10. Scripts 551 to 562 alternate with eight
/// questions answered by presenting a clue from the battle row of the item bar; a wrong clue plays the rebuke (569)
/// and asks again, the third one plays 570 and ends the game in bad ending 4. Winning records the battle as cleared
/// and opens stage 10's rooms.
/// </summary>
public sealed class ButtleSceneManager : SceneController
{
    public Canvas canvasUI = null!;
    public Canvas canvasGame = null!;
    public GameObject storyView = null!;
    public GameObject itemManager = null!;
    public GameObject PlayMode = null!;
    public GameObject questionView = null!;
    public Text questionView_Text = null!;
    public GameObject itemselectView = null!;
    public Text itemselectView_Name = null!;
    public Image itemselectView_Img = null!;
    public GameObject StageBase = null!;
    public GameObject chara = null!;
    public GameObject charaBack = null!;
    public GameObject gameOver = null!;
    public GameObject change_sp = null!;

    [NotBound] public int story_step;
    [NotBound] public int gameovercount;
    [NotBound] public string selectItem = "";
    [NotBound] public int position_id;

    /// <summary>The battle is over (after script 562 or 570): the scene is on its way out and plays nothing more.</summary>
    [NotBound] public bool isLeaving;

    public readonly int STEP_FIRST = 0;
    public readonly int STEP_ITEM_SELECT01 = 1;
    public readonly int STEP_ITEM_SELECT02 = 2;
    public readonly int STEP_ITEM_SELECT03 = 3;
    public readonly int STEP_ITEM_SELECT04 = 4;
    public readonly int STEP_ITEM_SELECT05 = 5;
    public readonly int STEP_ITEM_SELECT06 = 6;
    public readonly int STEP_ITEM_SELECT07 = 7;
    public readonly int STEP_ITEM_SELECT08 = 8;
    public readonly int STEP_ITEM_SELECT09 = 9;
    public readonly int STEP_END_10 = 10;
    public readonly int STEP_END_11 = 11;

    public const int STORY_REBUKE = 569;
    public const int STORY_DEFEAT = 570;
    public const int BAD_END_TIME_UP = 997;
    public const int WRONG_LIMIT = 3;
    public const float SCENE_DELAY = 0.3f;

    /// <summary>Draw orders that put the question, the clue row and the evidence view above the story player.</summary>
    const int QUESTION_SORT = 150;
    const int ITEM_ROW_SORT = 160;
    const int EVIDENCE_SORT = 300;

    /// <summary>The question and the right clue of each asking step.</summary>
    public static readonly IReadOnlyDictionary<int, (string question, string item)> Questions = new Dictionary<int, (string, string)>
    {
        [1] = ("尾段がネルを攫う際に\n使用したものを選べ", "item_09"),
        [2] = ("一般的ではない結び方を\n示しているアイテムを選べ", "item_52"),
        [3] = ("ネルが普段から\n２重結びをするタイプ\nである証拠を選べ", "item_30"),
        [4] = ("蝶々結びの違和感に\n気づくきっかけとなった\nアイテムを選べ", "item_43"),
        [5] = ("よく見れば明らかに捏造\nだとわかるアイテムを選べ", "item_58"),
        [6] = ("医者がカルテに\n精神分裂病と書くはずがないと\nわかるアイテムを選べ", "item_14"),
        [7] = ("カルテの内容で\n今のネルと決定的に違うこと\nを示すアイテムを選べ", "item_04"),
        [8] = ("ネルが尾段の共犯ではない\n最大の証拠となる\nアイテムを選べ", "item_64"),
    };

    static readonly string[] ClearItems = { "item_24", "item_93", "item_26", "item_53", "item_50", "item_15", "item_71", "item_76" };

    StoryView Player => storyView.GetComponent<StoryView>()!;
    ItemManager Items => itemManager.GetComponent<ItemManager>()!;

    protected override void OnSceneAwake()
    {
        Listen<Action<StoryData>>(StoryFinish, h => StoryView.StoryFinish += h, h => StoryView.StoryFinish -= h);
        Listen<Action<int>>(StoryAction, h => StoryView.StoryAction += h, h => StoryView.StoryAction -= h);
        Listen<Action<string>>(SelectItemAction, h => ItemManager.SelectItemAction += h, h => ItemManager.SelectItemAction -= h);

        float match = Util.CanvasMatch();
        canvasUI.MatchWidthOrHeight = match;
        canvasGame.MatchWidthOrHeight = match;
        SetSort(questionView, QUESTION_SORT);
        SetSort(itemManager, ITEM_ROW_SORT);
        SetSort(itemselectView, EVIDENCE_SORT);
        itemselectView_Img.PictureOnly = true;
        // 尾段 stands behind the desk: the story player changes his expressions there, not in a frame of its own.
        Player.UseStageFigure(chara.GetComponent<Image>()!, charaBack.GetComponent<Image>()!);
    }

    static void SetSort(GameObject o, int sort)
    {
        var c = o.GetComponent<Canvas>() ?? (Canvas)o.AddComponent(new Canvas());
        c.SortOrder = sort;
    }

    protected override void Start()
    {
        if (Guarded) return;
        story_step = STEP_FIRST;
        BgmManager.Instance?.Play(SEConst.BGM_buttle);
        LoadRoom();
        GameManager.Instance?.BannerAds(true);
        GameManager.Instance?.RectangleAds(false);
    }

    // ---- scripts ---------------------------------------------------------------------

    /// <summary>The script played at a battle step.</summary>
    public static int ScriptOfStep(int step) => step switch
    {
        <= 0 => 551,
        <= 9 => 551 + step,
        10 => 561,
        _ => 562,
    };

    public void LoadRoom()
    {
        HideAllParts();
        PlayStory(ScriptOfStep(story_step));
    }

    void PlayStory(int id) => Player.LoadStory(Util.GetStory(id));

    public void StoryFinish(StoryData sd)
    {
        if (isLeaving) return;
        if (!sd.isStory)
        {
            ShowDefaultMode();
            return;
        }
        switch (sd.id)
        {
            case >= 552 and <= 559:
            case STORY_REBUKE:
                ShowButtleItemSelect();
                break;
            case 551:
            case 560:
            case 561:
                story_step += 1;
                LoadRoom();
                break;
            case STORY_DEFEAT:
                Leave();
                GameManager.StoryId = BAD_END_TIME_UP;
                Util.LoadScene(Util.SCENE_STORY);
                break;
            case 562:
                Leave();
                World.Prefs.SetInt(Util.BUTTLE_CLEAR, 1);
                GameManager.StageNumber = 10;
                CoroutineUtils.CallWaitForSeconds(SCENE_DELAY, () => Util.LoadScene(Util.SCENE_ESCAPE));
                break;
        }
    }

    public void StoryAction(int id) { }

    /// <summary>
    /// The last script has ended: the finished player would start it over on the next tap or Enter (a battle script
    /// leaves it active), so it rests until the next scene stands.
    /// </summary>
    void Leave()
    {
        isLeaving = true;
        storyView.SetActive(false);
    }

    // ---- asking ----------------------------------------------------------------------

    public void ShowButtleItemSelect()
    {
        ShowPopMode();
        // The finished player would start its script over on the next tap or Enter: it rests while the question is asked.
        storyView.SetActive(false);
        Items.ShowButtleItem();
        if (Questions.TryGetValue(story_step, out var q)) questionView_Text.Value = q.question;
    }

    public void SelectItemAction(string item) => ShowItemView(item);

    public void ShowItemView(string item)
    {
        selectItem = item;
        itemselectView.SetActive(true);
        itemselectView_Name.Value = Const.GetItemName(item);
        itemselectView_Img.Picture = null;
        itemselectView_Img.Picture = getItemSprite("Item/" + item);
    }

    /// <summary>The evidence view's close button.</summary>
    public void HideItemView()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        CloseItemView();
    }

    void CloseItemView() => itemselectView.SetActive(false);

    /// <summary>The right clue at a step, or null at a step that asks nothing (step 9 takes step 8's clue).</summary>
    public static string? RightItem(int step) =>
        Questions.TryGetValue(step == 9 ? 8 : step, out var q) ? q.item : null;

    /// <summary>The evidence view's present button: judges the shown clue.</summary>
    public void SelectItem()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Log.Debug("SelectItemAction2:" + selectItem + "step:" + story_step);
        CloseItemView();
        var right = RightItem(story_step);
        if (right is null) return;
        if (selectItem == right)
        {
            story_step += 1;
            LoadRoom();
        }
        else NGAction();
    }

    public void NGAction()
    {
        gameovercount += 1;
        HideAllParts();
        PlayStory(gameovercount >= WRONG_LIMIT ? STORY_DEFEAT : STORY_REBUKE);
    }

    // ---- HUD modes -------------------------------------------------------------------

    PlayModeObj? Hud => PlayMode.GetComponent<PlayModeObj>();

    public void ShowDefaultMode()
    {
        questionView.SetActive(false);
        PlayMode.SetActive(true);
        Hud?.ShowDefaultMode();
        itemManager.SetActive(true);
    }

    public void ShowPopMode()
    {
        questionView.SetActive(true);
        PlayMode.SetActive(true);
        Hud?.ShowPopMode();
        itemManager.SetActive(true);
    }

    public void HideAllParts()
    {
        questionView.SetActive(false);
        Hud?.HideAllParts();
        PlayMode.SetActive(false);
        itemManager.SetActive(false);
        itemselectView.SetActive(false);
    }

    public string? getItemSprite(string? name) =>
        string.IsNullOrEmpty(name) || !World.Resources.HasPicture(name) ? null : name;

    public bool isHavingClearItem() => ClearItems.All(Util.isGetItem);

    protected override void OnDestroy()
    {
        DestroyParts(StageBase, chara, charaBack, gameOver, change_sp);
    }
}
