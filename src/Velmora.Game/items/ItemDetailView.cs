using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The detail screen of an item: a large picture of its own (the origami book's page, the manual's page, the picture
/// book's last page) with the item's description. Opening it records that picture as seen, which the item bar's
/// picture combination waits for.
/// </summary>
public sealed class ItemDetailView : Component
{
    public const string TAG = "ItemDetailView";

    /// <summary>The detail picture.</summary>
    public Image img = null!;

    /// <summary>The item's description.</summary>
    public Text item_desc = null!;

    /// <summary>The detail picture of an item, named like an item id; "" for an item without a detail.</summary>
    public static string DetailPicture(string? item) => item switch
    {
        "item_21" => "item_20",
        "item_52" => "item_53",
        "item_78" => "item_79",
        _ => "",
    };

    protected override void Awake()
    {
        img.PictureOnly = true;
    }

    public void Show(string item)
    {
        var picture = DetailPicture(item);
        Log.Debug("getItemDetail:" + item + " img:" + picture);
        Util.saveWatchedDetail(picture);
        img.Picture = ItemView.SpriteOf(World.Resources, picture);
        item_desc.Value = Const.GetItemDescription(item);
        GameObject.SetActive(true);
    }

    /// <summary>The close button.</summary>
    public void Hide()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        GameObject.SetActive(false);
    }
}
