using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Stage 7 room 2, the card-reader door: the card key from the private room, held to the reader, works for two
/// seconds, goes quiet for two more, and the door opens.
/// </summary>
public sealed class Stage07_02 : RoomController
{
    public static event Action<int>? SelectSt07_02;

    public const string ST07_02_UNLOCK = "ST07_02_UNLOCK";
    public const float READ_TIME = 2f;
    public const float QUIET_TIME = 2f;

    public GameObject lock_tap = null!;

    /// <summary>The reader as it is once it has let the card through (its lamp green): it takes the place of <see cref="lock_tap"/>.</summary>
    public GameObject lock_open = null!;
    public GameObject door_open = null!;
    public GameObject item = null!;
    public GameObject zoomView_bg2 = null!;

    protected override void Raise(int id) => SelectSt07_02?.Invoke(id);

    /// <summary>
    /// The door is open once its key is set, and also when the card key was used up here and the visit ended before
    /// the reader finished: the card is gone from the bar, so the reader counts it as read.
    /// </summary>
    protected override void Restore()
    {
        if (IsSet(ST07_02_UNLOCK) || CardWasTaken) Unlock();
    }

    static bool CardWasTaken => Util.isGetItem(Stage07Scene.CARD_KEY) && !Util.isHavingItem(Stage07Scene.CARD_KEY);

    public void Unlock()
    {
        SetKey(ST07_02_UNLOCK);
        lock_tap.SetActive(false);
        lock_open.SetActive(true);
        door_open.SetActive(true);
    }

    public void ShowzoomView() => OpenZoom();

    public void TapLock() => Raise(1);

    /// <summary>The card key was held to the pad: the reader works.</summary>
    public void DoorOpen()
    {
        Se(SEConst.push);
        zoomView_bg2.SetActive(true);
        Invoke(nameof(DoorOpen2), READ_TIME);
    }

    public void DoorOpen2()
    {
        SetKey(ST07_02_UNLOCK);
        zoomView_bg2.SetActive(false);
        Invoke(nameof(DoorOpen3), QUIET_TIME);
    }

    public void DoorOpen3()
    {
        Se(SEConst.door_unlock);
        Unlock();
        if (IsZoomOpen) HidezoomView();
    }

    /// <summary>While the reader works the close-up stays.</summary>
    public override void HidezoomView()
    {
        if (zoomView_bg2.ActiveSelf) return;
        base.HidezoomView();
    }

    public void TapNext() => Raise(2);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
