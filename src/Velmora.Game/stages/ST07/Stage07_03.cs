using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 7 room 3, the donated painting on the wall and the glass case of donations.</summary>
public sealed class Stage07_03 : RoomController
{
    public static event Action<int>? SelectSt07_03;

    public GameObject item = null!;

    protected override void Raise(int id) => SelectSt07_03?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem("item_56")) GetPicture();
    }

    public void TapPicture() => PickUp(1, GetPicture);

    public void GetPicture() => item.SetActive(false);

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
