/*
 * Keeps the player's items in a fixed row of slots: getItems holds the id at each slot index, and
 * itemList and itemBgList hold the picture and background at the same index. Awake fills the row
 * from the saved flags. A new item goes through getItemPopup, which gives it a free slot and opens
 * the panel, then hideItemPop, which saves its flags and tells the listeners. Taps enter at
 * SelectItem, which compares the tapped id with selectedItem to combine, zoom or select.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The item bar: twelve slots, the selection, the get pop-up that announces a found item, and the combinations of
/// two held items. It writes the got and having flags of the items and tells the scene what the player did through
/// <see cref="SelectItemAction"/> and <see cref="DetailItemAction"/>. In the deduction battle it shows the clue row.
/// </summary>
public sealed class ItemManager : Component
{
    public const string TAG = "ItemBox";
    public const int SLOTS = 12;

    public delegate void Callback();

    /// <summary>An item's detail is to be opened.</summary>
    public static event Action<string>? DetailItemAction;

    /// <summary>A found item was confirmed (escape mode), or a slot was tapped (battle mode).</summary>
    public static event Action<string>? SelectItemAction;

    public GameObject itemPopPanel = null!;
    public Image itemPopupImage = null!;
    public Text itemPopupTxt = null!;
    public Text itemPopupDesc = null!;
    public GameObject itemPopupBtn = null!;
    public GameObject[] itemList = null!;
    public GameObject[] itemBgList = null!;

    [NotBound] public List<string> getItems = new();
    public string ITEM_NONE = Const.ITEM_NONE;
    [NotBound] public string tappedItem = "";
    [NotBound] public string selectedItem = "";
    [NotBound] public string detailItemName = "";
    [NotBound] public Callback? callback;
    [NotBound] public bool isButtleMode;
    [NotBound] public bool isTapZoom;

    /// <summary>Background of an unselected slot.</summary>
    public Color noncolor = new(1, 0, 1, 0);

    /// <summary>Background of the selected slot.</summary>
    public Color selectedcolor = new(1, 0, 1, 1);

    protected override void Awake()
    {
        foreach (var slot in itemList) if (slot.GetComponent<Image>() is { } img) img.PictureOnly = true;
        itemPopupImage.PictureOnly = true;
        Restore();
    }

    /// <summary>Puts the held items of the restorable list back into the bar, in catalogue order.</summary>
    void Restore()
    {
        getItems.Clear();
        var held = Util.ItemList.Where(Util.isHavingItem).ToList();
        // Adds one entry per slot so that list index and slot index agree: with three held items,
        // slots 0 to 2 get ids and the rest ITEM_NONE.
        for (int i = 0; i < itemList.Length; i++) getItems.Add(i < held.Count ? held[i] : ITEM_NONE);
        // On stage 9, until it is cleared, an item_72 that was got but is no longer held returns
        // to slot 0; its having flag stays unset.
        if (GameManager.StageNumber == 9 && !Util.isHavingItem("item_72") && Util.isGetItem("item_72") && !Util.isClearStage(9) && getItems.Count > 0)
            getItems[0] = "item_72";
        LoadItem();
    }

    /// <summary>
    /// Fills the row by the got flag, not the having flag, so a clue appears even when it is no
    /// longer held. This class never sets isButtleMode back to false.
    /// </summary>
    public void ShowButtleItem()
    {
        isButtleMode = true;
        getItems.Clear();
        var got = Util.ButtleItemList.Where(Util.isGetItem).ToList();
        for (int i = 0; i < itemList.Length; i++) getItems.Add(i < got.Count ? got[i] : ITEM_NONE);
        LoadItem();
    }

    /// <summary>Redraws every slot from <see cref="getItems"/>.</summary>
    public void LoadItem()
    {
        for (int i = 0; i < itemList.Length && i < getItems.Count; i++)
        {
            var id = getItems[i];
            Log.Debug("name:" + id);
            var img = itemList[i].GetComponent<Image>();
            if (id != ITEM_NONE)
            {
                if (img is not null) img.Picture = getItemSprite(id);
                itemList[i].SetActive(true);
            }
            else itemList[i].SetActive(false);
        }
    }

    /// <summary>The picture of an item ("Item/" + id), or null for an empty or missing id.</summary>
    public string? getItemSprite(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var path = "Item/" + id;
        // An id whose picture is missing from the resources also gives null, so its slot stays
        // active without a picture.
        return World.Resources.HasPicture(path) ? path : null;
    }

    // ---- giving, confirming, zooming ---------------------------------------------------

    public void getItemPopup(string id)
    {
        // With all twelve slots taken nothing opens and nothing is saved, even for a clue, which
        // would need no slot.
        if (GetHavingCount() > 11) return;
        tappedItem = id;
        Log.Debug("pop:" + id);
        FillPopup(id);
        if (!Util.isSuiriItem(id)) AddItem(id);
        itemPopPanel.SetActive(true);
        SoundControl.Instance.playSE(SEConst.get, false);
    }

    /// <summary>
    /// A detail item gets the button in place of its description, and its id is kept for TapDetail.
    /// </summary>
    void FillPopup(string id)
    {
        itemPopupImage.Picture = getItemSprite(id);
        itemPopupTxt.Value = Const.GetItemName(id);
        if (Util.isDetailItem(id))
        {
            itemPopupDesc.Value = "";
            itemPopupBtn.SetActive(true);
            detailItemName = id;
        }
        else
        {
            itemPopupBtn.SetActive(false);
            itemPopupDesc.Value = Const.GetItemDescription(id);
        }
    }

    public void onTapItemGetOk() => hideItemPop();

    public void hideItemPop()
    {
        itemPopPanel.SetActive(false);
        // Closing a zoomed item or a battle pop-up must not save flags or announce a find, so it
        // stops here.
        if (isTapZoom || isButtleMode)
        {
            isTapZoom = false;
            return;
        }
        LoadItem();
        // The flags are written before the callback and the event, so listeners already read the
        // item as got and held.
        SaveItemGet(tappedItem);
        callback?.Invoke();
        SelectItemAction?.Invoke(tappedItem);
    }

    /// <summary>
    /// Clears the selection, so the next tap on the same slot selects it again instead of zooming.
    /// </summary>
    public void ZoomItemPop(string id)
    {
        isTapZoom = true;
        FillPopup(id);
        itemPopPanel.SetActive(true);
        selectedItem = "";
        PaintSelection(-1);
    }

    public void TapDetail() => DetailItemAction?.Invoke(detailItemName);

    // ---- the slots --------------------------------------------------------------------

    public void SelectItem(int i)
    {
        if (i < 0 || i >= getItems.Count) return;
        var t = getItems[i];
        if (isButtleMode)
        {
            SelectItemAction?.Invoke(t);
            return;
        }
        if (IsPair(selectedItem, t, "item_03", "item_29"))
        {
            // Removing the lamp first frees a slot, so getItemPopup passes its limit even with a
            // full bar. The matches, item_03, stay.
            DeleteItem("item_29");
            getItemPopup("item_28");
            // The got flag is saved at once; the having flag waits until the pop-up is closed.
            Util.saveGetItem("item_28");
            selectedItem = "";
            PaintSelection(-1);
            return;
        }
        if (IsPair(selectedItem, t, "item_78", "item_56"))
        {
            // The pair combines only after item_78's detail picture has been seen; before that the
            // tap just moves the selection.
            if (Util.isWatchedDetail("item_79"))
            {
                DeleteItem("item_78");
                DeleteItem("item_56");
                selectedItem = "";
                DetailItemAction?.Invoke("item_87");
                PaintSelection(-1);
                return;
            }
            selectedItem = t;
            PaintSelection(i);
            return;
        }
        if (t == selectedItem)
        {
            ZoomItemPop(t);
            return;
        }
        selectedItem = t;
        PaintSelection(i);
    }

    static bool IsPair(string a, string b, string x, string y) => (a == x && b == y) || (a == y && b == x);

    /// <summary>
    /// An index that matches no slot, such as -1, clears the highlight everywhere.
    /// </summary>
    void PaintSelection(int selected)
    {
        for (int k = 0; k < itemBgList.Length; k++)
            if (itemBgList[k].GetComponent<Image>() is { } bg) bg.Color = k == selected ? selectedcolor : noncolor;
    }

    /// <summary>
    /// Takes the first free slot and writes no flags; with no free slot the id is dropped.
    /// </summary>
    public void AddItem(string id)
    {
        int free = getItems.IndexOf(ITEM_NONE);
        if (free < 0) return;
        getItems[free] = id;
        LoadItem();
    }

    /// <summary>
    /// Leaves a gap instead of shifting the others: removing B from A, B, C gives A, ITEM_NONE, C,
    /// and the next AddItem fills slot 1. The selection is cleared whichever item goes.
    /// </summary>
    public void DeleteItem(string id)
    {
        int at = getItems.IndexOf(id);
        if (at < 0) return;
        getItems[at] = ITEM_NONE;
        if (at < itemBgList.Length && itemBgList[at].GetComponent<Image>() is { } bg) bg.Color = noncolor;
        Util.saveRemoveItem(id);
        selectedItem = "";
        LoadItem();
    }

    public int GetHavingCount() => getItems.Count(x => x != ITEM_NONE);

    /// <summary>
    /// Same limit as in getItemPopup: true up to 11 items, false at 12.
    /// </summary>
    public bool isItemGetOK() => GetHavingCount() < SLOTS;

    public string GetSelectItem() => selectedItem;

    public void SaveItemGet(string id)
    {
        Util.saveGetItem(id);
        Util.saveHavingItem(id);
    }

    /// <summary>
    /// Callbacks add up and stay registered, running after each confirmed item until they are
    /// removed.
    /// </summary>
    public void AddCallback(Callback c) => callback += c;
    public void DeleteCallback(Callback c) => callback -= c;
    public void DeleteCallbackAll() => callback = null;

    protected override void OnDestroy()
    {
        DestroyParts(new[] { itemPopPanel, itemPopupImage?.GameObject, itemPopupTxt?.GameObject }.Concat(itemList ?? Array.Empty<GameObject>()).Concat(itemBgList ?? Array.Empty<GameObject>()));
        getItems.Clear();
    }
}
