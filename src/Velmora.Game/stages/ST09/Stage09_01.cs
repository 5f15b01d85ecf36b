using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 9 room 1, the steel cabinet: its doors open on the iron box; the periodic table on the wall.</summary>
public sealed class Stage09_01 : RoomController
{
    public static event Action<int>? SelectSt09_01;

    public GameObject shelf_tap = null!;
    public GameObject shelf_open = null!;
    public GameObject item = null!;

    protected override void Raise(int id) => SelectSt09_01?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem("item_72")) GetBox();
    }

    /// <summary>The cabinet's doors swing open (not kept: shut again on the next visit).</summary>
    public void Shelf_Tap()
    {
        Se(SEConst.door_open);
        shelf_open.SetActive(true);
        shelf_tap.SetActive(false);
    }

    public void TapBox() => PickUp(1, GetBox);

    public void GetBox() => item.SetActive(false);

    public void ShowzoomView() => OpenZoom();
}
