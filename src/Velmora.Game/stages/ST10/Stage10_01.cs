using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 10 room 1, the bookcase: the picture book on its lowest shelf, the coin in the ashtray, the framed licence.</summary>
public sealed class Stage10_01 : RoomController
{
    public static event Action<int>? SelectSt10_01;

    public GameObject item = null!;
    public GameObject item2 = null!;

    protected override void Raise(int id) => SelectSt10_01?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem("item_78")) GetBook();
        if (Util.isGetItem("item_88")) Get100yen();
    }

    public void TapBook() => PickUp(1, GetBook);
    public void GetBook() => item.SetActive(false);

    public void Tap100yen() => PickUp(2, Get100yen);
    public void Get100yen() => item2.SetActive(false);

    public void ShowzoomView() => OpenZoom();
}
