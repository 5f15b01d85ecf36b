/*
 * Handles two pick-ups and a number lock that uncovers the second of them. A solved lock saves its
 * key, shows the open box with the paper and closes the close-up after a delay. Restore rebuilds
 * the same state from the saved key and from the items ever taken, while sounds and events stay in
 * ReloadNumberTxt so that a restore is silent.
 */
using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>Stage 1 room 3, the magazine corner: the leaflet, the suggestion box's number lock and the calendar.</summary>
public sealed class Stage01_03 : RoomController
{
    public static event Action<int>? SelectSt01_03;

    public const string ST01_03_UNLOCK = "ST01_03_UNLOCK";
    public const float HIDE_DELAY = 2f;

    public GameObject map = null!;
    public GameObject paper = null!;

    /// <summary>The suggestion box with its front swung open, shown once the lock is open.</summary>
    public GameObject box_open = null!;
    public GameObject zoomView_bg01 = null!;
    public GameObject zoomView_bg02 = null!;
    public Text[] input_txts = null!;

    [NotBound] public bool isclear;
    [NotBound] public DialRow dials = null!;

    protected override void Raise(int id) => SelectSt01_03?.Invoke(id);

    protected override void Restore()
    {
        dials = LevelData.Of(World).Room(1, 3).DigitLock!.Dials();
        if (Util.isGetItem("item_01")) GetMap();
        if (IsSet(ST01_03_UNLOCK)) Unlock();
        // Must follow Unlock, which shows the paper: with the lock open and item_05 already taken,
        // the paper is shown and then hidden again here. In the reverse order it would reappear.
        HideIfTaken("item_05", paper);
    }

    public override void Show() => Raise(4);

    public void Unlock()
    {
        SetKey(ST01_03_UNLOCK);
        box_open.SetActive(true);
        paper.SetActive(true);
        isclear = true;
    }

    public void TapMap() => PickUp(1, GetMap);
    public void GetMap() => map.SetActive(false);
    public void TapPaper2() => PickUp(2, () => paper.SetActive(false));

    public void TapBook()
    {
        if (GameManager.IsItemGetOK()) Raise(2);
    }

    public void ShowzoomView(int id)
    {
        if (id == 1)
        {
            if (isclear) return;
            Raise(StageScene.ZOOM_OPENED);
            // The dials are reset and their windows rewritten before the close-up is shown, so the
            // previous attempt's digits do not appear.
            dials.Reset();
            ReloadNumberTxt();
            zoomView?.SetActive(true);
            ShowOnly(zoomView_bg01, zoomView_bg01, zoomView_bg02);
            return;
        }
        OpenZoom();
        ShowOnly(zoomView_bg02, zoomView_bg01, zoomView_bg02);
    }

    public void Up(int i)
    {
        if (PressDial(isclear, () => dials.Up(i))) ReloadNumberTxt();
    }

    public void Down(int i)
    {
        if (PressDial(isclear, () => dials.Down(i))) ReloadNumberTxt();
    }

    public void ReloadNumberTxt()
    {
        ShowDials(dials, input_txts);
        if (isclear || !dials.Solved) return;
        Se(SEConst.ok);
        Unlock();
        Se(SEConst.door_unlock);
        Invoke(nameof(HidezoomView), HIDE_DELAY);
        // Event 6 makes the stage show pop 102. It is raised here and not in Unlock because
        // Restore also calls Unlock, and would repeat the pop on a later visit.
        Raise(6);
    }
}
