using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 3 room 1, the ward's entrance side: the cutter on the trolley and the bed board.</summary>
public sealed class Stage03_01 : RoomController
{
    public static event Action<int>? SelectSt03_01;

    public GameObject item = null!;

    protected override void Raise(int id) => SelectSt03_01?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(Stage03_03.ST03_03_USE_CUTTER) || Util.isGetItem("item_16")) item.SetActive(false);
    }

    public void TapCutter()
    {
        if (!GameManager.IsItemGetOK()) return;
        item.SetActive(false);
        Raise(1);
    }

    public void ShowzoomView() => OpenZoom();
}
