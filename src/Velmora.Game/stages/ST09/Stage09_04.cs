using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Stage 9 room 4: the fume hood with its three reagent bottles (the acid for the iron box), and the padlocked
/// medicine cabinet whose six coloured bottles show once the note behind the director's picture has been read.
/// </summary>
public sealed class Stage09_04 : RoomController
{
    public static event Action<int>? SelectSt09_04;

    public const string ST09_04_UNLOCK = "ST09_04_UNLOCK";

    /// <summary>The close-up contents: the reagent bottles (1) and the cabinet's shelves (any other).</summary>
    public const int ZOOM_ACIDS = 1, ZOOM_BOTTLES = 2;

    public GameObject door_lock = null!;
    public GameObject door_close = null!;
    public GameObject door_open = null!;
    public GameObject item = null!;
    public GameObject zoomView_view01 = null!;
    public GameObject zoomView_view02 = null!;

    protected override void Raise(int id) => SelectSt09_04?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(ST09_04_UNLOCK)) UnlockDoor();
    }

    public void UnlockDoor()
    {
        SetKey(ST09_04_UNLOCK);
        door_lock.SetActive(false);
    }

    public void TapLock() => Raise(4);

    /// <summary>The cabinet's glass doors: nothing while padlocked or once the antidote is taken.</summary>
    public void TapWindow()
    {
        if (door_lock.ActiveSelf || Util.IsKeyOne(Util.GEDOKU_GET)) return;
        Se(SEConst.door_open);
        door_close.SetActive(false);
        door_open.SetActive(true);
        Raise(5);
    }

    public void ShowzoomView(int type)
    {
        if (type == ZOOM_ACIDS)
        {
            Raise(StageScene.ZOOM_OPENED);
            ShowOnly(zoomView_view01, zoomView_view01, zoomView_view02);
            zoomView?.SetActive(true);
            return;
        }
        if (!Util.IsKeyOne(Util.WATCH_ST10_GEDOKU_HINT))
        {
            Raise(5);
            return;
        }
        Raise(StageScene.ZOOM_OPENED);
        ShowOnly(zoomView_view02, zoomView_view01, zoomView_view02);
        zoomView?.SetActive(true);
    }

    public void TapHCI() { if (GameManager.IsItemGetOK()) Raise(1); }
    public void TapHNO3() { if (GameManager.IsItemGetOK()) Raise(2); }
    public void TapNAOH() { if (GameManager.IsItemGetOK()) Raise(3); }

    /// <summary>A coloured bottle, 6 (yellow) to 11 (green).</summary>
    public void TapBottle(int id) => Raise(id);
}
