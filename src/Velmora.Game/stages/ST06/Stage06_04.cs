using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>
/// Stage 6 room 4, the lounge door: the nine-lamp panel beside it (any order of taps; every opening starts all off;
/// no sound; checked after every tap) opens the door, and the ladder lottery on the blackboard has its own close-up.
/// </summary>
public sealed class Stage06_04 : RoomController
{
    public static event Action<int>? SelectSt06_04;

    public const string ST06_04_DOOROPEN = "ST06_04_DOOROPEN";
    public const float HIDE_DELAY = 2f;

    public GameObject lock_tap = null!;
    public GameObject door_open = null!;
    public GameObject lamps_lit = null!;
    public GameObject item = null!;
    public GameObject zoomView_panel = null!;
    public GameObject zoomView_amida = null!;
    public GameObject[] reds_on = null!;
    public GameObject[] reds_off = null!;
    public GameObject[] greens_on = null!;
    public GameObject[] greens_off = null!;
    public GameObject[] yellows_on = null!;
    public GameObject[] yellows_off = null!;

    [NotBound] public bool isclear;
    [NotBound] public TogglePanel lamps = null!;

    protected override void Raise(int id) => SelectSt06_04?.Invoke(id);

    protected override void Restore()
    {
        lamps = LevelData.Of(World).Room(6, 4).LampPanel!.Panel();
        if (IsSet(ST06_04_DOOROPEN)) DoorUnlock();
    }

    public void DoorUnlock()
    {
        isclear = true;
        lock_tap.SetActive(false);
        door_open.SetActive(true);
        lamps_lit.SetActive(true);
    }

    public void ShowzoomView()
    {
        Raise(StageScene.ZOOM_OPENED);
        Reset();
        ShowOnly(zoomView_panel, zoomView_panel, zoomView_amida);
        zoomView?.SetActive(true);
    }

    /// <summary>Closes the close-up without a sound.</summary>
    public override void HidezoomView()
    {
        Raise(StageScene.ZOOM_CLOSED);
        zoomView?.SetActive(false);
    }

    public void GoalTap() => Raise(1);

    /// <summary>The blackboard: its close-up, so that the ladder lottery can be traced, and pop 38 over it.</summary>
    public void AmidaTap()
    {
        OpenZoom();
        ShowOnly(zoomView_amida, zoomView_panel, zoomView_amida);
        Raise(2);
    }

    public void Tap01()
    {
        if (!GameManager.IsItemGetOK()) return;
        Raise(1);
        item.SetActive(false);
    }

    // ---- the lamp panel: a lamp's off picture turns it on, its on picture turns it off -------------

    public void TapRed_Off(int i) => Turn(LampPanel.RedGroup, i, true);
    public void TapRed_On(int i) => Turn(LampPanel.RedGroup, i, false);
    public void TapGreen_Off(int i) => Turn(LampPanel.GreenGroup, i, true);
    public void TapGreen_On(int i) => Turn(LampPanel.GreenGroup, i, false);
    public void TapYellow_Off(int i) => Turn(LampPanel.YellowGroup, i, true);
    public void TapYellow_On(int i) => Turn(LampPanel.YellowGroup, i, false);

    void Turn(int group, int i, bool on)
    {
        lamps.Set(group, i, on);
        Reload();
    }

    /// <summary>Every lamp off.</summary>
    public void Reset()
    {
        lamps.Reset();
        Draw();
    }

    public void Reload()
    {
        Draw();
        if (isclear || !lamps.Matches) return;
        SetKey(ST06_04_DOOROPEN);
        Se(SEConst.ok);
        Se(SEConst.door_unlock);
        DoorUnlock();
        Invoke(nameof(HidezoomView), HIDE_DELAY);
    }

    void Draw()
    {
        Draw(reds_on, reds_off, LampPanel.RedGroup);
        Draw(greens_on, greens_off, LampPanel.GreenGroup);
        Draw(yellows_on, yellows_off, LampPanel.YellowGroup);
    }

    void Draw(GameObject[] on, GameObject[] off, int group)
    {
        for (int i = 0; i < on.Length && i < off.Length; i++)
        {
            bool lit = lamps.IsOn(group, i);
            on[i].SetActive(lit);
            off[i].SetActive(!lit);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
