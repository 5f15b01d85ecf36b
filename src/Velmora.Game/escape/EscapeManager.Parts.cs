/*
 * Routes events raised by the views and the HUD to handlers that open or close parts, ask
 * questions and play pops. Parts are made on first use, kept in uIObjs and later found by tag, so
 * Start must have created that list before a part is shown. A question's id comes back to
 * SelectDialog, which may start an animation or a pop; an animation's end returns through
 * Action_Select, a pop's through StoryFinish. Pops and animations run with the HUD hidden, so the
 * step that ends them has to bring it back.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The escape scene's interface parts (menu, option, share, hint, item list, clear and game-over screens, action
/// view, item detail), the HUD modes while they are open, pop sequences, the reactions to found items, the tutorial
/// panels and the yes/no questions with their message ids.
/// </summary>
public sealed partial class EscapeManager
{
    /// <summary>
    /// Each value is an index into both UIParts_names and UIParts_Base, so the three must keep the
    /// same order.
    /// </summary>
    public const int UI_MENU = 0, UI_OPTION = 1, UI_SHARE = 2, UI_HINT = 3, UI_ITEM = 4, UI_CLEAR = 5, UI_GAMEOVER = 6,
        UI_ACTION = 7, UI_ITEMDETAIL = 8, UI_Key = 9;

    /// <summary>
    /// These must equal the tags on the instantiated templates: a part whose tag differs is not
    /// found again, and the next request makes a second copy.
    /// </summary>
    public const string TAG_MENU = "Menu", TAG_OPTION = "Option", TAG_SHARE = "Share", TAG_HINT = "Hint", TAG_ITEM = "Item",
        TAG_CLEAR = "Clear", TAG_GAMEOVER = "GameOverView", TAG_ACTION = "ActionItemView", TAG_ITEMDETAIL = "ItemDetailView",
        TAG_KEY = "KeyView";

    public const string UIPARTS_PATH = "Prefab/UIParts/";

    /// <summary>
    /// Shares one number space with MSG_ID_GO_NEXT (4), MSG_ID_GO_PREV (5), the bottle ids and the
    /// trust question, because SelectDialog switches on the id alone.
    /// </summary>
    public const int MSG_ID_BACK_SELECT = 3;
    public const string TRUST_MESSAGE = "ネルを信じますか？";

    /// <summary>The pop that answers a newly found item, by item (item_03 and item_28 have their own reactions).</summary>
    public static readonly IReadOnlyDictionary<string, int> FoundItemPops = new Dictionary<string, int>
    {
        ["item_01"] = 2, ["item_04"] = 1, ["item_09"] = 9, ["item_14"] = 67, ["item_29"] = 17, ["item_30"] = 20,
        ["item_41"] = 29, ["item_43"] = 68, ["item_52"] = 69, ["item_56"] = 47, ["item_58"] = 44, ["item_64"] = 70,
        ["item_84"] = 61,
    };

    /// <summary>
    /// The events are static and can outlive the scene, so each handler is passed with both its
    /// subscribe and its unsubscribe step.
    /// </summary>
    void RegisterEvents()
    {
        Listen<Action<int>>(StoryAction, h => StoryView.StoryAction += h, h => StoryView.StoryAction -= h);
        Listen<Action<string>>(SelectItemAction, h => ItemManager.SelectItemAction += h, h => ItemManager.SelectItemAction -= h);
        Listen<Action<string>>(DetailItemAction, h => ItemManager.DetailItemAction += h, h => ItemManager.DetailItemAction -= h);
        Listen<Action<int>>(Menu_Select, h => MenuView.Menu_Select += h, h => MenuView.Menu_Select -= h);
        Listen<Action<int>>(Option_Select, h => OptionView.Option_Select += h, h => OptionView.Option_Select -= h);
        Listen<Action<int>>(Share_Select, h => ShareView.Share_Select += h, h => ShareView.Share_Select -= h);
        Listen<Action<int>>(Hint_Select, h => HintView.Hint_Select += h, h => HintView.Hint_Select -= h);
        Listen<Action<string, int>>(ItemViewDetailAction, h => ItemView.ItemView_Select += h, h => ItemView.ItemView_Select -= h);
        Listen<Action>(SelectLeft, h => PlayModeObj.SelectLeft += h, h => PlayModeObj.SelectLeft -= h);
        Listen<Action>(SelectRight, h => PlayModeObj.SelectRight += h, h => PlayModeObj.SelectRight -= h);
        Listen<Action>(ShowItemView, h => PlayModeObj.ShowItemView += h, h => PlayModeObj.ShowItemView -= h);
        Listen<Action>(ShowMenu, h => PlayModeObj.ShowMenu += h, h => PlayModeObj.ShowMenu -= h);
        Listen<Action<int>>(ClearSelect, h => ClearView.Clear_Select += h, h => ClearView.Clear_Select -= h);
        Listen<Action<int>>(GameOver_Select, h => GameOverView.GameOver_Select += h, h => GameOverView.GameOver_Select -= h);
        Listen<Action<StoryData>>(StoryFinish, h => StoryView.StoryFinish += h, h => StoryView.StoryFinish -= h);
        Listen<Action<int, int>>(SelectDialog, h => CheckDialog.Select += h, h => CheckDialog.Select -= h);
        Listen<Action>(DialogClose, h => CheckDialog.DialogClose += h, h => CheckDialog.DialogClose -= h);
        Listen<Action<int>>(Action_Select, h => ActionItemView.Action_Select += h, h => ActionItemView.Action_Select -= h);
        // Not one of the views' events of the table: the HUD's own hint button.
        Listen<Action>(ShowHint, h => PlayModeObj.ShowHint += h, h => PlayModeObj.ShowHint -= h);
    }

    // ---- interface parts ----------------------------------------------------------------

    static int PartId(string name) => name switch
    {
        TAG_OPTION => UI_OPTION, TAG_SHARE => UI_SHARE, TAG_HINT => UI_HINT, TAG_ITEM => UI_ITEM, TAG_CLEAR => UI_CLEAR,
        TAG_GAMEOVER => UI_GAMEOVER, TAG_ACTION => UI_ACTION, TAG_ITEMDETAIL => UI_ITEMDETAIL, TAG_KEY => UI_Key,
        _ => UI_MENU,
    };

    public void ShowUIParts(string name)
    {
        bool found = false;
        // Walks a copy, because a part added to uIObjs while another is being shown would
        // otherwise break the enumeration.
        foreach (var part in uIObjs.ToArray())
        {
            // The menu and the item list keep their state when another part opens, so closing the
            // options or an item's detail reveals the one beneath.
            if (part.Tag == name)
            {
                part.SetActive(true);
                ShowStep(part);
                found = true;
            }
            else if (part.Tag != TAG_MENU && part.Tag != TAG_ITEM) part.SetActive(false);
        }
        if (found) return;
        // An unknown name falls back to the menu's index. For example "Hint" gives 3, which loads
        // Prefab/UIParts/HintView under UIParts_Base[3].
        int id = PartId(name);
        var made = Templates.Instantiate(UIPARTS_PATH + UIParts_names[id], UIParts_Base[id], World);
        // Nothing is recorded on failure, so the next request tries again.
        if (made is null) return;
        uIObjs.Add(made);
        ShowStep(made);
    }

    /// <summary>The extra step a part takes each time it is shown.</summary>
    void ShowStep(GameObject part)
    {
        // Runs for reused and newly made parts alike, so contents are refreshed on each showing.
        switch (part.Tag)
        {
            case TAG_HINT: part.GetComponent<HintView>()?.ShowHintList(); break;
            case TAG_ITEM: part.GetComponent<ItemView>()?.Show(); break;
            case TAG_CLEAR: part.GetComponent<ClearView>()?.Show(); break;
            case TAG_GAMEOVER:
                HideAllParts();
                part.GetComponent<GameOverView>()?.Show();
                break;
            case TAG_ACTION:
            case TAG_KEY:
                HideAllParts();
                break;
        }
    }

    public void HideUIParts(string name)
    {
        foreach (var part in uIObjs)
            if (part.Tag == name) part.SetActive(false);
        // ShowItemView hid the HUD, so closing the list restores it. The other parts leave the HUD
        // alone, since the menu may still be open under them.
        if (name == TAG_ITEM) ShowDefaultMode();
    }

    /// <summary>
    /// Also returns a hidden part; null means it has not been made yet.
    /// </summary>
    public GameObject? GetUIParts(string name) => uIObjs.FirstOrDefault(o => o.Tag == name);

    public void ShowMenu()
    {
        bool found = false;
        foreach (var part in uIObjs)
        {
            bool menu = part.Tag == TAG_MENU;
            // Unlike ShowUIParts, this hides the item list too, leaving the menu alone on screen.
            part.SetActive(menu);
            found |= menu;
        }
        if (!found && Templates.Instantiate(UIPARTS_PATH + UIParts_names[UI_MENU], UIParts_Base[UI_MENU], World) is { } made)
            uIObjs.Add(made);
        HideAllParts();
    }

    public void HideMenu()
    {
        // Hides whatever was opened over the menu along with it, so the default HUD returns to a
        // clear view.
        foreach (var part in uIObjs) part.SetActive(false);
        ShowDefaultMode();
    }

    public void ShowItemView()
    {
        HideAllParts();
        ShowUIParts(TAG_ITEM);
    }

    /// <summary>
    /// The HUD is left as it is, so closing the hint needs no restoring step.
    /// </summary>
    public void ShowHint() => ShowUIParts(TAG_HINT);

    public void Item_Select(int v)
    {
        if (v == 999) HideUIParts(TAG_ITEM);
    }

    // ---- HUD modes ------------------------------------------------------------------------

    public void ShowDefaultMode() => Hud.ShowDefaultMode();
    public void ShowPopMode() => Hud.ShowPopMode();
    public void ShowPopMode2() => Hud.ShowPopMode2();
    public void HideAllParts() => Hud.HideAllParts();

    public ItemManager GetitemManager() => itemManager.GetComponent<ItemManager>()!;

    // ---- answers to the views -------------------------------------------------------------

    public void Menu_Select(int v)
    {
        switch (v)
        {
            case MenuView.SELECT_OPTION: ShowUIParts(TAG_OPTION); break;
            case MenuView.SELECT_SHARE: ShowUIParts(TAG_SHARE); break;
            case MenuView.SELECT_HINT: ShowUIParts(TAG_HINT); break;
            case MenuView.SELECT_CLOSE: HideMenu(); break;
        }
    }

    public void Option_Select(int v) { if (v == 999) HideUIParts(TAG_OPTION); }

    public void Share_Select(int v) { if (v == 999) HideUIParts(TAG_SHARE); }

    public void Hint_Select(int v) { if (v == 999) HideUIParts(TAG_HINT); }

    public void ItemViewDetailAction(string item, int v)
    {
        if (v == 999) ShowDefaultMode();
        else if (v == 1) DetailItemAction(item);
    }

    public void Action_Select(int v)
    {
        switch (v)
        {
            // The bottle animation leads to pop 64.
            case 1: LoadPop(64); break;
            // Pop 49 starts a chain: 50, 51, 52 and 53 follow through StoryFinish, and 53 ends in
            // the trust question or in pop 56.
            case 2: LoadPop(49); break;
            case 3:
                GetitemManager().getItemPopup("item_85");
                // No pop follows the picture, so StoryFinish will not restore the HUD that
                // ShowStep hid; it is done here.
                ShowPopMode2();
                break;
        }
    }

    public void DetailItemAction(string item)
    {
        // This item plays the picture animation instead of opening the detail view; its end gives
        // item_85.
        if (item == "item_87")
        {
            ShowAcitonView(3);
            return;
        }
        ShowUIParts(TAG_ITEMDETAIL);
        // Works only after ShowUIParts, which makes the part on first use.
        GetUIParts(TAG_ITEMDETAIL)?.GetComponent<ItemDetailView>()?.Show(item);
    }

    public void ShowAcitonView(int type)
    {
        ShowUIParts(TAG_ACTION);
        var view = GetUIParts(TAG_ACTION)?.GetComponent<ActionItemView>();
        if (view is null) return;
        switch (type)
        {
            case 2: view.Show_Box(); break;
            case 1: view.Show_Bottle(); break;
            // Any type other than 1 or 2 plays the picture; callers here pass 3.
            default: view.Show_Picture(); break;
        }
    }

    public void BoxTrueAction() => LoadPop(49);

    // ---- found items --------------------------------------------------------------------

    public void SelectItemAction(string item)
    {
        if (item == "item_03")
        {
            ShowTuto02();
            return;
        }
        if (item == "item_28")
        {
            // In stage 4 the controller gets the index of the room on screen, 0 to 3. Elsewhere
            // only the key is stored.
            if (GameManager.StageNumber == 4 && Stage is ILampStage lamp) lamp.GetLump(position_id);
            else Util.SetKey(ILampStage.ST04_LUMP_USE);
            return;
        }
        // Items missing from the table get no reaction. item_58 gives pop 44, which chains on to
        // 45 and 46.
        if (FoundItemPops.TryGetValue(item, out int pop)) LoadPop(pop);
    }

    // ---- pops -----------------------------------------------------------------------------

    public void LoadPop(int id)
    {
        // The HUD stays hidden through chained pops until StoryFinish reaches one that calls
        // ShowPopMode2.
        HideAllParts();
        PopPlayer.LoadStory(Util.GetPop(id));
    }

    /// <summary>Plays a pop in the pop view without touching the HUD (chains and the trust question's answers).</summary>
    void PlayPop(int id) => PopPlayer.LoadStory(Util.GetPop(id));

    // ---- tutorials ------------------------------------------------------------------------

    public void ShowTuto01() => ShowTutorial(1, Util.TUTO_01);
    public void ShowTuto02() => ShowTutorial(2, Util.TUTO_02);
    public void ShowTuto03() => ShowTutorial(3, Util.TUTO_03);
    public void ShowTuto04() => ShowTutorial(4, Util.TUTO_04);

    void ShowTutorial(int n, string key)
    {
        // The key limits each panel to one showing, whichever caller comes first: tutorial 2 is
        // asked for by item_03 and by the end of pop 2.
        if (Util.IsKeySet(key)) return;
        Util.SetKey(key);
        // Panels are numbered from 1 but the array starts at 0, so tutorial 4 is tutorial[3].
        if (tutorial is not null && n - 1 < tutorial.Length) tutorial[n - 1].SetActive(true);
    }

    // ---- the bottles of stage 9's fourth room --------------------------------------------

    public static int BottleMessageId(string item) => item switch
    {
        "item_61" => 61, "item_62" => 62, "item_63" => 63, _ => 0,
    };

    public static int Bottle2MessageId(string item) => item switch
    {
        "item_65" => 65, "item_66" => 66, "item_67" => 67, "item_68" => 68, "item_69" => 69, "item_75" => 75, _ => 0,
    };

    /// <summary>
    /// Multiplying by ten separates drinking a bottle from pouring into it: item_68 gives 68 for
    /// pouring, which plays pop 63, and 680 for drinking, which plays pop 65.
    /// </summary>
    public static int Bottle3MessageId(string item) => Bottle2MessageId(item) switch
    {
        0 => 0,
        var id => id * 10,
    };

    public void SelectBottle(string item) =>
        checkDialog?.Show(Const.GetItemName(item) + "を\n" + Const.GetItemName("item_72") + "に使いますか？", BottleMessageId(item), QuestionKind.Harmless);

    public void SelectBottle2(string item) =>
        checkDialog?.Show(Const.GetItemName("item_84") + "を\n" + Const.GetItemName(item) + "に入れてみますか？", Bottle2MessageId(item), QuestionKind.Harmless);

    /// <summary>Drinking a bottle: most end the run, so no key answers yes.</summary>
    public void SelectBottle3(string item) =>
        checkDialog?.Show(Const.GetItemName(item) + "を\n飲みますか？", Bottle3MessageId(item));

    // ---- dialogs --------------------------------------------------------------------------

    public void SelectDialog(int id, int button)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        // Only the trust question looks at the button; the other cases act on the id alone.
        switch (id)
        {
            case MSG_ID_BACK_SELECT:
                CoroutineUtils.CallWaitForSeconds(GameObject, SCENE_DELAY, () => Util.LoadScene(Util.SCENE_STAGE_SELECT));
                break;
            case MSG_ID_GO_NEXT: GoNextStage(); break;
            case MSG_ID_GO_PREV: GoPrevStage(); break;
            case 61: ShowAcitonView(2); break;
            case 62 or 63: LoadPop(75); break;
            case 65 or 66 or 67 or 68 or 69: LoadPop(63); break;
            case 75: ShowAcitonView(1); break;
            // Pops 76 and 77 are in EndingPops, so these drinks leave for the story scene.
            case 650 or 670: LoadPop(76); break;
            case 660 or 690 or 750: LoadPop(77); break;
            case 680:
                // The one drink that lets play go on: pop 65 is neither chained nor an ending, so
                // the HUD returns after it.
                Util.SetKey(Util.GEDOKU_GET);
                LoadPop(65);
                break;
            case CheckDialog.TRUST_QUESTION:
                // Button 1 plays pop 54, which chains to 55 and clears the stage; any other button
                // plays 106, which opens story 995. The HUD is still hidden from the pops before,
                // so LoadPop is not needed.
                if (button == 1)
                {
                    var sd = Util.GetPop(54);
                    GetitemManager().DeleteItem("item_72");
                    PopPlayer.LoadStory(sd);
                }
                else PlayPop(106);
                break;
        }
    }

    public void DialogClose() => SoundControl.Instance.playSE(SEConst.tap, false);
}

/// <summary>Stage 4's lamp: lighting the room shown when the lit lamp is confirmed (the store key is the stage's).</summary>
public interface ILampStage
{
    public const string ST04_LUMP_USE = "ST04_LUMP_USE";

    /// <summary>
    /// Takes the room index from 0 to 3, not the room number used in tags, which is one higher.
    /// </summary>
    void GetLump(int pid);
}

/// <summary>Stage 5's two story actions raised by its pops.</summary>
public interface IStoryActionStage
{
    /// <summary>
    /// StoryAction calls these two only while the stage number is 5 and the controller implements
    /// this interface.
    /// </summary>
    void OriUnlock();
    void SetDinamite();
}
