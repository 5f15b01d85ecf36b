using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>Stage 7 room 1, the first door: the letter grid on the wall and the four-letter lock box on the door.</summary>
public sealed class Stage07_01 : RoomController
{
    public static event Action<int>? SelectSt07_01;

    public const string ST07_01_UNLOCK = "ST07_01_UNLOCK";
    public const float SHOW01_DELAY = 1f;

    public GameObject lock_tap = null!;
    public GameObject door_open = null!;
    public GameObject item = null!;
    public Text[] input_txts = null!;

    [NotBound] public bool isclear;
    [NotBound] public DialRow dials = null!;

    protected override void Raise(int id) => SelectSt07_01?.Invoke(id);

    protected override void Restore()
    {
        dials = LevelData.Of(World).Room(7, 1).LetterLock!.Dials();
        if (IsSet(ST07_01_UNLOCK)) Unlock();
    }

    public void Unlock()
    {
        SetKey(ST07_01_UNLOCK);
        isclear = true;
        lock_tap.SetActive(false);
        door_open.SetActive(true);
    }

    public void ShowzoomView()
    {
        Raise(StageScene.ZOOM_OPENED);
        dials.Reset();
        Reload();
        zoomView?.SetActive(true);
    }

    public void TapNext() => Raise(1);

    /// <summary>The wall grid is read, not tapped.</summary>
    public void TapMass() { }

    // ---- the letter lock ---------------------------------------------------------------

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
        if (isclear) return;
        dials.Reset();
        Reload();
    }

    public void Reload()
    {
        ShowDials(dials, input_txts);
        if (isclear || !dials.Solved) return;
        Se(SEConst.ok);
        isclear = true;
        Invoke(nameof(Show01), SHOW01_DELAY);
    }

    /// <summary>The lock clicks open: the close-up shuts (unless the player shut it already) and the door stands open.</summary>
    public void Show01()
    {
        Se(SEConst.door_unlock);
        if (IsZoomOpen) HidezoomView();
        Unlock();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
