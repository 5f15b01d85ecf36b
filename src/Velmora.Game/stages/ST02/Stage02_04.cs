/*
 * Runs the cabinet in three stages: the screw comes off, the cover opens, the switches are set
 * until the panel matches. NejiTap and CoverOpen only raise events, while NejiOpen and CoverOpen2
 * change and store the state, which lets Restore reuse them. Each switch tap passes through Flip,
 * then Draw and CheckCorrect, and a match leads to Cleared after a delay.
 */
using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>Stage 2 room 4, the lift control cabinet: the coin screw, the locked cover and the ten-switch panel behind it.</summary>
public sealed class Stage02_04 : RoomController
{
    public static event Action<int>? SelectSt02_04;

    public const string ST02_04_UNLOCK = "ST02_04_UNLOCK";
    public const string ST02_04_OPEN = "ST02_04_OPEN";
    public const string ST02_04_CLEAR = "ST02_04_CLEAR";
    public const float CLEARED_DELAY = 2f;

    const int Left = 0, Right = 1;

    public GameObject neji = null!;
    public GameObject cover_tap = null!;
    public GameObject cover_open = null!;
    public GameObject[] obj_lefts_off = null!;
    public GameObject[] obj_lefts_on = null!;
    public GameObject[] obj_rights_off = null!;
    public GameObject[] obj_rights_on = null!;

    [NotBound] public bool isClear;
    [NotBound] public TogglePanel panel = null!;

    protected override void Raise(int id) => SelectSt02_04?.Invoke(id);

    protected override void Restore()
    {
        // Has to come before the loop, because Draw asks panel for the state of each switch.
        panel = LevelData.Of(World).Room(2, 4).SwitchPanel!.Panel();
        for (int i = 0; i < LevelData.SwitchesPerColumn; i++)
        {
            Draw(obj_lefts_off, obj_lefts_on, Left, i);
            Draw(obj_rights_off, obj_rights_on, Right, i);
        }
        if (IsSet(ST02_04_UNLOCK)) NejiOpen();
        if (IsSet(ST02_04_OPEN)) CoverOpen2();
        // Only the flag is set, so a return visit neither plays the success sound nor raises event
        // 3 again.
        if (IsSet(ST02_04_CLEAR)) isClear = true;
    }

    public void NejiTap() => Raise(1);

    public void NejiOpen()
    {
        SetKey(ST02_04_UNLOCK);
        neji.SetActive(false);
    }

    public void CoverOpen()
    {
        // The visible screw is itself the lock: no event goes out until NejiOpen has hidden it.
        if (!neji.ActiveSelf) Raise(2);
    }

    public void CoverOpen2()
    {
        SetKey(ST02_04_OPEN);
        cover_open.SetActive(true);
        cover_tap.SetActive(false);
    }

    public void ShowzoomView()
    {
        if (isClear) return;
        OpenZoom();
    }

    // ---- the switch panel ----------------------------------------------------------------

    public void TapLeft(int i) => Flip(obj_lefts_off, obj_lefts_on, Left, i);

    public void TapRight(int i) => Flip(obj_rights_off, obj_rights_on, Right, i);

    void Flip(GameObject[] off, GameObject[] on, int column, int i)
    {
        if (isClear) return;
        Se(SEConst.push);
        if (panel.Toggle(column, i)) Draw(off, on, column, i);
        CheckCorrect();
    }

    void Draw(GameObject[] off, GameObject[] on, int column, int i)
    {
        bool lit = panel.IsOn(column, i);
        // Opposite values keep one picture of each pair visible, and the length tests let an array
        // be shorter than the column: i = 4 with four entries draws nothing.
        if (i < on.Length) on[i].SetActive(lit);
        if (i < off.Length) off[i].SetActive(!lit);
    }

    public void CheckCorrect()
    {
        if (isClear || !panel.Matches) return;
        Se(SEConst.ok);
        SetKey(ST02_04_CLEAR);
        // Set before the 2 second wait, so Flip ignores further taps while the solved panel is
        // still in view.
        isClear = true;
        Invoke(nameof(Cleared), CLEARED_DELAY);
    }

    public void Cleared()
    {
        Raise(3);
        HidezoomView();
    }
}
