using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 3 room 4, the ward door: the origami book and the small key by the bookshelf, the clipboard's two pages, the door.</summary>
public sealed class Stage03_04 : RoomController
{
    public static event Action<int>? SelectSt03_04;

    public const string ST03_04_DOOR_OPEN = "ST03_04_DOOR_OPEN";

    public GameObject book = null!;
    public GameObject key = null!;
    public GameObject door_open = null!;
    public GameObject bg01 = null!;
    public GameObject bg02 = null!;

    protected override void Raise(int id) => SelectSt03_04?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem("item_15")) GetKey2();
        if (Util.isGetItem("item_21") || IsSet(Stage03_03.ST03_03_TURU_STEP02)) GetBook2();
        if (IsSet(ST03_04_DOOR_OPEN)) DoorOpen();
    }

    public override void Show() => Raise(4);

    public void DoorOpen()
    {
        SetKey(ST03_04_DOOR_OPEN);
        door_open.SetActive(true);
    }

    public void GetBook()
    {
        if (!GameManager.IsItemGetOK()) return;
        Se(SEConst.drop);
        Raise(1);
        GetBook2();
    }

    public void GetBook2() => book.SetActive(false);

    /// <summary>Gives the book again without hiding anything; the template leaves it unbound.</summary>
    public void Tap01() => Raise(1);

    public void GetKey() => PickUp(2, GetKey2);

    public void GetKey2() => key.SetActive(false);

    public void GoalTap() => Raise(3);

    /// <summary>The notice's turned-up corner: page 1 flips over the clip.</summary>
    public void BookNext()
    {
        Se(SEConst.drop);
        bg01.SetActive(false);
        bg02.SetActive(true);
        Raise(5);
    }

    /// <summary>The top of page 2: back to whichever page is hidden.</summary>
    public void Tap02()
    {
        Se(SEConst.tap);
        bool first = bg01.ActiveSelf;
        bg01.SetActive(!first);
        bg02.SetActive(first);
    }

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(bg01, bg02);
    }
}
