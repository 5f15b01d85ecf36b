using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Stage 9 room 3, the lab door: the receipt on the desk, the papers beside it and the wall clock (two close-ups),
/// and the door, which opens once the stage is cleared and then asks to move on.
/// </summary>
public sealed class Stage09_03 : RoomController
{
    public static event Action<int>? SelectSt09_03;

    /// <summary>The close-up contents: the wall clock and the papers on the desk.</summary>
    public const int ZOOM_CLOCK = 1, ZOOM_PAPERS = 2;

    public GameObject item = null!;
    public GameObject door_open = null!;
    public GameObject zoomView_bg01 = null!;
    public GameObject zoomView_bg02 = null!;

    protected override void Raise(int id) => SelectSt09_03?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem("item_64")) GetPaper();
        if (Util.isClearStage(9)) UnlockDoor();
    }

    public override void Show()
    {
        Raise(2);
        Log.Debug("SelectSt09_03 Show");
    }

    public void GetPaper() => item.SetActive(false);

    public void UnlockDoor() => door_open.SetActive(true);

    public void TapPaper() => PickUp(1, GetPaper);

    public void TapGoal() => Raise(3);

    /// <summary>Opens the close-up of the clock (1) or of the papers on the desk (2).</summary>
    public void ShowzoomView(int type)
    {
        OpenZoom();
        ShowOnly(type == ZOOM_PAPERS ? zoomView_bg02 : zoomView_bg01, zoomView_bg01, zoomView_bg02);
    }
}
