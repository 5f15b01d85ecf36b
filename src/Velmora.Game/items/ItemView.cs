using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The item screen of the escape scene. A chooser leads to one of two grids: the held items of the restorable list,
/// or the eight deduction clues (only those found show their picture). Tapping a slot zooms the item with its name and
/// description; items with a detail page offer a button for it. The screen reports through <see cref="ItemView_Select"/>:
/// (id, 1) when the detail is asked for, ("", 999) when the screen closes.
/// </summary>
public sealed class ItemView : Component
{
    public const string TAG = "Item";

    /// <summary>The list shown when <see cref="view_id"/> has this value; any other value shows the item list.</summary>
    public const int VIEW_SUIRI = 1;
    public const int VIEW_ITEM = 0;

    public const int SELECT_DETAIL = 1;
    public const int SELECT_CLOSE = 999;

    /// <summary>(item id, code): code 1 the detail button of the zoom, ("", 999) the screen was closed.</summary>
    public static event Action<string, int>? ItemView_Select;

    public GameObject selectView = null!;
    public GameObject itemListView = null!;
    public Image itemListTitle = null!;

    /// <summary>[0] holds the item grid, [1] the clue grid.</summary>
    public GameObject[] list_bases = Array.Empty<GameObject>();

    public GameObject itemZoom = null!;
    public Image itemZoom_Img = null!;
    public Text itemZoom_Text = null!;
    public Text itemZoom_Desc = null!;
    public GameObject itemPopupBtn = null!;

    /// <summary>[0] the title of the item list, [1] the title of the clue list.</summary>
    public Image[] itemlisttitle_sp = Array.Empty<Image>();

    /// <summary>The note shown in the item grid while it lists nothing.</summary>
    [Optional] public GameObject? emptyNote;

    /// <summary>The template of one grid slot.</summary>
    public string itemListObj = "Prefab/UIParts/ItemListObj";

    /// <summary>Space between grid slots, in design units.</summary>
    public float cellGap = 18;

    [NotBound] public bool isSuiriInit;
    [NotBound] public bool isItemInit;
    [NotBound] public List<ItemListObj> itemObjs = new();
    [NotBound] public List<ItemListObj> suiriObjs = new();
    [NotBound] public int view_id;
    [NotBound] public string detailItemName = "";

    protected override void Awake()
    {
        itemZoom_Img.PictureOnly = true;
    }

    protected override void OnEnable() => ItemListObj.Item_Select += Select;

    protected override void OnDisable() => ItemListObj.Item_Select -= Select;

    /// <summary>Opens on the chooser between the two lists.</summary>
    public void Show()
    {
        selectView.SetActive(true);
        itemListView.SetActive(false);
        itemZoom.SetActive(false);
    }

    /// <summary>The chooser's buttons: the tap sound, then the list.</summary>
    public void TapList(int id)
    {
        TapSound();
        ShowList(id);
    }

    /// <summary>Shows list <paramref name="id"/>: 1 the clue list, anything else the item list.</summary>
    public void ShowList(int id)
    {
        view_id = id;
        selectView.SetActive(false);
        itemListView.SetActive(true);
        SetTitle(itemlisttitle_sp.ElementAtOrDefault(id == VIEW_SUIRI ? 1 : 0));

        if (id == VIEW_SUIRI)
        {
            if (!isSuiriInit)
            {
                suiriObjs = new List<ItemListObj>();
                for (int i = 0; i < Util.SuiriItemList.Length; i++)
                    if (NewSlot(1, i, Util.SuiriItemList[i]) is { } slot) suiriObjs.Add(slot);
                LayOut(1, suiriObjs);
            }
            foreach (var slot in suiriObjs)
                if (Util.isHavingItem(slot.itemname)) slot.Reload(true);
            isSuiriInit = true;
            ShowBase(1);
            return;
        }

        if (!isItemInit)
        {
            itemObjs = new List<ItemListObj>();
            for (int i = 0; i < Util.ItemList.Length; i++)
                if (Util.isHavingItem(Util.ItemList[i]) && NewSlot(0, i, Util.ItemList[i]) is { } slot) itemObjs.Add(slot);
            LayOut(0, itemObjs);
            foreach (var slot in itemObjs) slot.Reload(true);
            isItemInit = true;
        }
        else
        {
            foreach (var slot in itemObjs)
            {
                slot.Reload(true);
                slot.GameObject.SetActive(true);
            }
        }
        emptyNote?.SetActive(itemObjs.Count == 0);
        ShowBase(0);
    }

    void ShowBase(int shown)
    {
        for (int k = 0; k < list_bases.Length; k++) list_bases[k].SetActive(k == shown);
    }

    void SetTitle(Image? from)
    {
        itemListTitle.Picture = null;
        if (from is null) return;
        itemListTitle.Picture = from.Picture;
        itemListTitle.Color = from.Color;
        if (itemListTitle.GameObject.GetComponent<Text>() is { } to && from.GameObject.GetComponent<Text>() is { } text)
            to.Value = text.Value;
    }

    ItemListObj? NewSlot(int container, int index, string id)
    {
        if (container >= list_bases.Length) return null;
        var o = Templates.Instantiate(itemListObj, list_bases[container], World);
        var slot = o?.GetComponent<ItemListObj>();
        if (slot is null)
        {
            o?.Destroy();
            return null;
        }
        slot.SetValue(index, id);
        return slot;
    }

    /// <summary>Places the slots row by row, as many to a row as the container's width takes, each row centred.</summary>
    void LayOut(int container, List<ItemListObj> slots)
    {
        if (slots.Count == 0) return;
        float w = slots[0].GameObject.Width, h = slots[0].GameObject.Height;
        float width = list_bases[container].Width;
        int columns = Math.Max(1, (int)((width + cellGap) / (w + cellGap)));
        for (int i = 0; i < slots.Count; i++)
        {
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, slots.Count - row * columns);
            float left = (width - (inRow * w + (inRow - 1) * cellGap)) / 2;
            slots[i].GameObject.LocalPosition = new Vector2(left + col * (w + cellGap), row * (h + cellGap));
        }
    }

    /// <summary>A held slot was tapped.</summary>
    public void Select(int index)
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Log.Debug("id:" + index);
        ZoomItem(index);
    }

    /// <summary>Zooms entry <paramref name="index"/> of the list shown.</summary>
    public void ZoomItem(int index)
    {
        var list = view_id == VIEW_SUIRI ? Util.SuiriItemList : Util.ItemList;
        if (index < 0 || index >= list.Length) return;
        var id = list[index];
        itemListView.SetActive(false);
        itemZoom.SetActive(true);
        itemZoom_Img.Picture = null;
        itemZoom_Img.Picture = getItemSprite(id);
        itemZoom_Text.Value = Const.GetItemName(id);
        itemZoom_Desc.Value = Const.GetItemDescription(id);
        if (Util.isDetailItem(id))
        {
            detailItemName = id;
            itemPopupBtn.SetActive(true);
            itemZoom_Desc.Value = "";
        }
        else
        {
            detailItemName = "";
            itemPopupBtn.SetActive(false);
        }
    }

    /// <summary>Back from the zoom to the list it came from.</summary>
    public void CloseZoom()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        itemListView.SetActive(true);
        itemZoom.SetActive(false);
    }

    /// <summary>From a list back to the chooser.</summary>
    public void BackToSelect()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        Show();
    }

    public void TapDetail() => ItemView_Select?.Invoke(detailItemName, SELECT_DETAIL);

    public void Close()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        GameObject.SetActive(false);
        ItemView_Select?.Invoke("", SELECT_CLOSE);
    }

    public void TapSound() => SoundControl.Instance.playSE(SEConst.tap, false);

    /// <summary>The picture of an item ("Item/" + id), or none for an empty or missing id.</summary>
    public string? getItemSprite(string? id) => SpriteOf(World.Resources, id);

    internal static string? SpriteOf(ResourceStore resources, string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var path = "Item/" + id;
        return resources.HasPicture(path) ? path : null;
    }

    protected override void OnDestroy()
    {
        var parts = new[] { selectView, itemListView, itemListTitle?.GameObject, itemZoom, itemZoom_Img?.GameObject, itemZoom_Text?.GameObject }
            .Concat(list_bases ?? Array.Empty<GameObject>());
        DestroyParts(parts);
    }
}
