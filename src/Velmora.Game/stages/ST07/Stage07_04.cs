using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>
/// Stage 7 room 4, the katakana door: the ten-key keypad whose labels come from the level data, the poster that
/// says what to enter, and the crumpled paper on the floor. The paper is not one the item bar keeps between visits,
/// so it lies there again on every visit until it is picked up.
/// </summary>
public sealed class Stage07_04 : RoomController
{
    public static event Action<int>? SelectSt07_04;

    public const string ST07_04_UNLOCK = "ST07_04_UNLOCK";
    public const float SHOW01_DELAY = 1f;

    public GameObject lock_tap = null!;

    /// <summary>The keypad as it is once the door has opened (its lamp green): it takes the place of <see cref="lock_tap"/>.</summary>
    public GameObject lock_open = null!;
    public GameObject door_open = null!;
    public GameObject item = null!;
    public GameObject zoomView_view01 = null!;
    public GameObject zoomView_view02 = null!;
    public Text input_txt = null!;
    public Text[] inputbtn_txts = null!;

    [NotBound] public bool isclear;
    [NotBound] public Keypad pad = null!;

    /// <summary>The ten labels, in button order.</summary>
    public IReadOnlyList<string> input_kouho => pad.Labels;

    /// <summary>The buttons entered so far.</summary>
    public IReadOnlyList<int> inputs => pad.Inputs;

    protected override void Raise(int id) => SelectSt07_04?.Invoke(id);

    protected override void Restore()
    {
        pad = LevelData.Of(World).Room(7, 4).LabelKeypad!.Pad();
        if (IsSet(ST07_04_UNLOCK)) Unlock();
        for (int i = 0; i < inputbtn_txts.Length && i < pad.Labels.Count; i++) inputbtn_txts[i].Value = pad.Labels[i];
    }

    public void Unlock()
    {
        SetKey(ST07_04_UNLOCK);
        isclear = true;
        door_open.SetActive(true);
        lock_tap.SetActive(false);
        lock_open.SetActive(true);
    }

    /// <summary>1: the poster; any other id: the keypad, its entry emptied.</summary>
    public void ShowzoomView(int id)
    {
        Raise(StageScene.ZOOM_OPENED);
        if (id == 1) ShowOnly(zoomView_view02, zoomView_view01, zoomView_view02);
        else
        {
            Reset();
            ShowOnly(zoomView_view01, zoomView_view01, zoomView_view02);
        }
        zoomView?.SetActive(true);
    }

    public override void HidezoomView()
    {
        zoomView_view01.SetActive(false);
        zoomView_view02.SetActive(false);
        base.HidezoomView();
    }

    // ---- the keypad ----------------------------------------------------------------------

    public void InputValue(int i)
    {
        if (isclear) return;
        Se(SEConst.push);
        var result = pad.Enter(i);
        Reload();
        if (result != KeypadResult.Accepted) return;
        Se(SEConst.ok);
        isclear = true;
        Invoke(nameof(Show01), SHOW01_DELAY);
    }

    public void Reset()
    {
        if (isclear) return;
        pad.Clear();
        Reload();
    }

    /// <summary>Shows the entry; a complete wrong one has already been emptied by the keypad (no log line).</summary>
    public void Reload() => input_txt.Value = pad.Display;

    public void Show01()
    {
        Se(SEConst.door_unlock);
        Unlock();
        if (IsZoomOpen) HidezoomView();
    }

    public void TapPaper() => PickUp(1, () => item.SetActive(false));

    public void GoalTap() => Raise(2);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
