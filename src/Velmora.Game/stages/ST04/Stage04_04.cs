/*
 * Takes the player from the locked box through the tile puzzle to the hidden door and the exit.
 * TapLock and TapLockDoor only raise events; the stage scene checks the item and calls back UnLock
 * or DoorUnLock. Tile taps go through Reload, which draws the positions and, when solved, starts
 * the chain ShowContents_0, ShowContents_1, ShowContents. Three stored keys mark the stages, and
 * Restore replays them in that order.
 */
using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>
/// Stage 4 room 4, the fire-extinguisher box: the small key opens it, its five rotating tiles set to the evacuation
/// route reveal a hidden iron door in three timed steps, and the old iron key unlocks that door.
/// </summary>
public sealed class Stage04_04 : Stage04Room
{
    public static event Action<int>? SelectSt04_04;

    public const string ST04_04_INPUT_OPEN = "ST04_04_INPUT_OPEN";
    public const string ST04_04_DOOR_SHOW = "ST04_04_DOOR_SHOW";
    public const string ST04_04_DOOR_OPEN = "ST04_04_DOOR_OPEN";
    public const float REVEAL_DELAY = 1f;
    public const float REVEAL_STEP = 1.5f;

    public GameObject tap_area = null!;
    public GameObject shoukaki_open = null!;
    public GameObject kakushi_door = null!;
    public GameObject kakushi_door_back = null!;
    public GameObject kakushi_door_cover = null!;
    public GameObject kakushi_door_cover2 = null!;
    public GameObject kakushi_door_open = null!;
    public GameObject bg01 = null!;
    public GameObject bg02 = null!;
    public GameObject[] input_txts = null!;
    public GameObject[] angle_objs = null!;

    [NotBound] public bool isclear;
    /// <summary>
    /// Despite its name, true means the first opening is over; from then on the tiles keep their
    /// positions when the zoom is closed and reopened.
    /// </summary>
    [NotBound] public bool isZoomFirst;
    [NotBound] public PieceRing pieces = null!;

    /// <summary>Only its length is used: the number of positions of a tile.</summary>
    [NotBound] public float[] angles = new float[LevelData.PiecePositions];

    public int input_01 => pieces.Position(0);
    public int input_02 => pieces.Position(1);
    public int input_03 => pieces.Position(2);
    public int input_04 => pieces.Position(3);
    public int input_05 => pieces.Position(4);

    protected override void Raise(int id) => SelectSt04_04?.Invoke(id);

    protected override void Restore()
    {
        pieces = LevelData.Of(World).Room(4, 4).Pieces!.Ring();
        base.Restore();
        if (IsSet(ST04_04_INPUT_OPEN)) UnLock();
        // Goes straight to the final picture, without the sounds and timed steps.
        if (IsSet(ST04_04_DOOR_SHOW)) ShowContents();
        if (IsSet(ST04_04_DOOR_OPEN)) DoorUnLock();
    }

    public override void Show() => Raise(6);

    public void TapLock() => Raise(1);

    public void UnLock()
    {
        SetKey(ST04_04_INPUT_OPEN);
        tap_area.SetActive(false);
        shoukaki_open.SetActive(true);
    }

    public void ShowzoomView()
    {
        if (isclear) return;
        Se(SEConst.tap);
        OpenZoom();
        if (isZoomFirst) return;
        pieces.Reset();
        Reload();
        isZoomFirst = true;
    }

    // ---- the rotating tiles ----------------------------------------------------------------

    public void Tap(int i)
    {
        if (isclear) return;
        Se(SEConst.push);
        pieces.Tap(i);
        Reload();
    }

    public void Reset()
    {
        if (isclear) return;
        pieces.Reset();
        Reload();
    }

    public void Reload()
    {
        for (int i = 0; i < input_txts.Length && i < pieces.Count; i++)
        {
            int p = pieces.Position(i);
            // A position is an index into angle_objs, whose rotation is copied: position 2 turns
            // the tile like angle_objs[2]. A position outside either array leaves the tile as it
            // was.
            if (p >= 0 && p < angle_objs.Length && p < angles.Length) input_txts[i].Rotation = angle_objs[p].Rotation;
        }
        if (isclear || !pieces.Solved) return;
        Se(SEConst.ok);
        // Set before the timer starts, so Tap, Reset and ShowzoomView do nothing during the reveal
        // and it is scheduled once.
        isclear = true;
        HidezoomView();
        Invoke(nameof(ShowContents_0), REVEAL_DELAY);
    }

    // ---- the reveal of the hidden door -----------------------------------------------------

    public void ShowContents_0()
    {
        Se(SEConst.door_unlock);
        // Stored at the first step, so a reveal cut short from here on is completed by Restore.
        // Counted from the solving tap, the steps come at 1, 2.5 and 4 seconds.
        SetKey(ST04_04_DOOR_SHOW);
        kakushi_door_cover.SetActive(true);
        Invoke(nameof(ShowContents_1), REVEAL_STEP);
    }

    public void ShowContents_1()
    {
        Se(SEConst.drop);
        kakushi_door_back.SetActive(true);
        kakushi_door_cover.SetActive(false);
        kakushi_door_cover2.SetActive(true);
        Invoke(nameof(ShowContents), REVEAL_STEP);
    }

    public void ShowContents()
    {
        // Flag, key and both covers are set here again because Restore enters at this point
        // without the earlier steps.
        isclear = true;
        SetKey(ST04_04_DOOR_SHOW);
        kakushi_door.SetActive(true);
        kakushi_door_back.SetActive(true);
        kakushi_door_cover.SetActive(false);
        kakushi_door_cover2.SetActive(false);
    }

    public void TapLockDoor() => Raise(2);

    public void DoorUnLock()
    {
        SetKey(ST04_04_DOOR_OPEN);
        // Shows the door as well, so the open state does not depend on ShowContents having run.
        kakushi_door.SetActive(true);
        kakushi_door_open.SetActive(true);
    }

    public void GoalTap() => Raise(3);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(bg01, bg02);
    }
}
