/*
 * Runs a close-up with three backgrounds and a letter lock, and keeps its progress in two saved
 * keys. Restore replays UseMatch and Unlock, the same methods that run during play, so they change
 * state but play no sound and raise no event. A dial press goes through Up or Down to Reload,
 * which redraws the windows, tests the solution and, on success, unlocks and schedules the close.
 */
using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>Stage 1 room 2, the exit doors: the blank sheet the match reveals and the four-letter padlock.</summary>
public sealed class Stage01_02 : RoomController
{
    public static event Action<int>? SelectSt01_02;

    public const string ST01_02_USE_MATCH = "ST01_02_USE_MATCH";
    public const string ST01_02_UNLOCK = "ST01_02_UNLOCK";
    public const float HIDE_DELAY = 2f;

    public GameObject door_open = null!;
    public GameObject zoomView_bg01 = null!;
    public GameObject zoomView_bg02 = null!;
    public GameObject zoomView_bg03 = null!;
    public Text[] input_txts = null!;

    [NotBound] public bool isclear;
    [NotBound] public bool isuseMatch;
    [NotBound] public DialRow dials = null!;

    protected override void Raise(int id) => SelectSt01_02?.Invoke(id);

    protected override void Restore()
    {
        // Reset and Reload both need the dials, so they are built here; the level data for room 1,
        // 2 must hold a LetterLock.
        dials = LevelData.Of(World).Room(1, 2).LetterLock!.Dials();
        if (IsSet(ST01_02_USE_MATCH)) UseMatch();
        if (IsSet(ST01_02_UNLOCK)) Unlock();
    }

    public override void Show() => Raise(5);

    public void UseMatch()
    {
        SetKey(ST01_02_USE_MATCH);
        isuseMatch = true;
        zoomView_bg01.SetActive(false);
        zoomView_bg02.SetActive(true);
        zoomView_bg03.SetActive(false);
    }

    public void Unlock()
    {
        SetKey(ST01_02_UNLOCK);
        isclear = true;
        door_open.SetActive(true);
    }

    public void ShowzoomView(int id)
    {
        if (id == 1)
        {
            OpenZoom();
            ShowOnly(isuseMatch ? zoomView_bg02 : zoomView_bg01, zoomView_bg01, zoomView_bg02, zoomView_bg03);
            return;
        }
        if (isclear) return;
        Raise(StageScene.ZOOM_OPENED);
        ShowOnly(zoomView_bg03, zoomView_bg01, zoomView_bg02, zoomView_bg03);
        zoomView?.SetActive(true);
        // Each opening of the lock starts from reset dials, so a half-entered word is not kept.
        Reset();
    }

    public void TapPaper() => Raise(1);
    public void TapPaper2() => Raise(7);
    public void TapOpenDoor() => Raise(2);

    // ---- the letter padlock ----------------------------------------------------------------

    public void Up(int i)
    {
        if (PressDial(isclear, () => dials.Up(i))) Reload();
    }

    public void Down(int i)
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
        // Unlock sets isclear, so the success steps run once and PressDial ignores further presses
        // while the close-up waits out HIDE_DELAY.
        if (isclear || !dials.Solved) return;
        Se(SEConst.ok);
        Unlock();
        Se(SEConst.door_unlock);
        Invoke(nameof(HidezoomView), HIDE_DELAY);
    }
}
