/*
 * Handles the newspaper, the futon and the diary lock hidden beneath it. Right and Left turn a
 * wheel and go on to Reload, which redraws the wheels and tests the solution; solving it schedules
 * ShowContents, which swaps the lock for the open diary and stores the key. Restore uses the
 * silent methods GetNewsPaper2 and TapFuton, so revisits replay no pick-up and no thump.
 */
using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>Stage 3 room 2, the bed by the wall (bed 3): the newspaper, and under the futon さくら's diary with its three-wheel lock.</summary>
public sealed class Stage03_02 : RoomController
{
    public static event Action<int>? SelectSt03_02;

    public const string ST03_02_FUTON_OPEN = "ST03_02_FUTON_OPEN";
    public const string ST03_02_DIALY_OPEN = "ST03_02_DIALY_OPEN";
    public const float CONTENTS_DELAY = 1f;

    public GameObject newspaper = null!;
    public GameObject futon = null!;
    public GameObject dialy = null!;
    public GameObject zoomView_lock = null!;
    public GameObject zoomView_open = null!;
    public Text[] input_txts = null!;

    [NotBound] public bool isclear;
    [NotBound] public DialRow dials = null!;

    protected override void Raise(int id) => SelectSt03_02?.Invoke(id);

    protected override void Restore()
    {
        dials = LevelData.Of(World).Room(3, 2).DigitLock!.Dials();
        if (Util.isGetItem("item_14")) GetNewsPaper2();
        if (IsSet(ST03_02_FUTON_OPEN)) TapFuton();
        if (IsSet(ST03_02_DIALY_OPEN)) ShowContents();
    }

    public override void Show() => Raise(7);

    public void GetNewsPaper() => PickUp(1, GetNewsPaper2);

    public void GetNewsPaper2() => newspaper.SetActive(false);

    public void TapFuton()
    {
        SetKey(ST03_02_FUTON_OPEN);
        futon.SetActive(false);
        dialy.SetActive(true);
    }

    public void FutonSound() => Se(SEConst.boko);

    /// <summary>The futon control: the thump, then the futon lifted.</summary>
    public void LiftFuton()
    {
        FutonSound();
        TapFuton();
    }

    public void GetDialy() => ShowzoomView();

    public void ShowzoomView()
    {
        Se(SEConst.tap);
        OpenZoom();
        // Once solved, the wheels are left alone and the open diary is shown, even if the delayed
        // call has yet to run.
        if (isclear)
        {
            ShowContents();
            return;
        }
        ShowOnly(zoomView_lock, zoomView_lock, zoomView_open);
        // An unsolved lock is reset at every opening, so half-set wheels are not kept.
        Reset();
    }

    // ---- the diary's three wheels --------------------------------------------------------

    public void Right(int i)
    {
        if (PressDial(isclear, () => dials.Up(i))) Reload();
    }

    public void Left(int i)
    {
        if (PressDial(isclear, () => dials.Down(i))) Reload();
    }

    public void Reset()
    {
        dials.Reset();
        Reload();
    }

    public void Reload()
    {
        ShowDials(dials, input_txts);
        // Tested after drawing, so the last turn is visible; isclear then stops a second Reload
        // from scheduling the contents twice.
        if (isclear || !dials.Solved) return;
        Se(SEConst.ok);
        isclear = true;
        Invoke(nameof(ShowContents), CONTENTS_DELAY);
    }

    public void ShowContents()
    {
        SetKey(ST03_02_DIALY_OPEN);
        zoomView_lock.SetActive(false);
        zoomView_open.SetActive(true);
        // Needed when Restore calls this directly, as Reload has not set the flag on that path.
        isclear = true;
    }
}
