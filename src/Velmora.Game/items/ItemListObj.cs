using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// One slot of the item screen's grids. It knows its item and its position in the list that built the grid; it shows
/// the item's picture and answers taps only once it has been told the item is held.
/// </summary>
public sealed class ItemListObj : Component
{
    /// <summary>A held slot was tapped: its position in the list that built the grid.</summary>
    public static event Action<int>? Item_Select;

    /// <summary>The slot's picture.</summary>
    public GameObject itemImg = null!;

    /// <summary>The mark a slot shows while its item is not held (a clue not yet found).</summary>
    [Optional] public GameObject? lockedMark;

    [NotBound] public int index;
    [NotBound] public string itemname = "";
    [NotBound] public bool isHaving;

    protected override void Awake()
    {
        if (itemImg.GetComponent<Image>() is { } img) img.PictureOnly = true;
    }

    /// <summary>Marks the slot held or not; a held slot shows its item's picture.</summary>
    public void Reload(bool isHav)
    {
        isHaving = isHav;
        if (!isHav) return;
        if (itemImg.GetComponent<Image>() is { } img)
        {
            img.Picture = null;
            img.Picture = ItemView.SpriteOf(World.Resources, itemname);
        }
        lockedMark?.SetActive(false);
    }

    public void SetValue(int ind, string img_name)
    {
        itemname = img_name;
        index = ind;
    }

    /// <summary>The slot's tap: a held slot reports its index, any other ignores it.</summary>
    public void Select()
    {
        if (!isHaving) return;
        Item_Select?.Invoke(index);
        Log.Debug("Select!");
    }

    protected override void OnDestroy()
    {
        if (itemImg is { IsDestroyed: false } && itemImg != GameObject) itemImg.Destroy();
    }
}
