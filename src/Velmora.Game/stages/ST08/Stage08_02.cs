using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 8 room 2, the examination couch: ネル's chart in the rack and the X-ray viewer.</summary>
public sealed class Stage08_02 : RoomController
{
    public static event Action<int>? SelectSt08_02;

    public GameObject item = null!;

    protected override void Raise(int id) => SelectSt08_02?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem(Stage08Scene.CHART)) GetPaper();
    }

    public void TapPaper() => PickUp(1, GetPaper);

    public void GetPaper() => item.SetActive(false);

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
