using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 8 room 4, the way out: the plant pot with the key in its soil, the door with its ID reader, the organ poster.</summary>
public sealed class Stage08_04 : RoomController
{
    public static event Action<int>? SelectSt08_04;

    public const string ST08_04_UNLOCK = "ST08_04_UNLOCK";

    public GameObject item_tap = null!;
    public GameObject item = null!;
    public GameObject door_tap = null!;
    public GameObject door_open = null!;

    protected override void Raise(int id) => SelectSt08_04?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem(Stage08Scene.DRAWER_KEY)) GetKey();
        if (IsSet(ST08_04_UNLOCK)) OpenDoor();
    }

    /// <summary>Groping in the pot: the key turns up in the soil (not kept; the pot is searched again next visit).</summary>
    public void Saguru()
    {
        Se(SEConst.boko);
        item_tap.SetActive(false);
        item.SetActive(true);
    }

    public void TapKey() => PickUp(1, GetKey);

    public void GetKey()
    {
        item_tap.SetActive(false);
        item.SetActive(false);
    }

    public void TapDoor() => Raise(2);

    public void OpenDoor()
    {
        SetKey(ST08_04_UNLOCK);
        door_open.SetActive(true);
        door_tap.SetActive(false);
    }

    public void TapGoal() => Raise(3);

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
