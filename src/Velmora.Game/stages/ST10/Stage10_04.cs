using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>
/// Stage 10 room 4, the two bookshelves: moved aside they show the hidden door, whose eight-letter keypad opens only
/// once the antidote has been taken; the cabinet key on the tray; the open door is the way out.
/// </summary>
public sealed class Stage10_04 : RoomController
{
    public static event Action<int>? SelectSt10_04;

    public const string ST10_04_UNLOCK = "ST10_04_UNLOCK";
    public const float OPEN_DELAY = 1f;

    public GameObject shelf1 = null!;
    public GameObject shelf1_02 = null!;
    public GameObject shelf2 = null!;
    public GameObject shelf2_02 = null!;
    public GameObject door_close = null!;
    public GameObject door_open = null!;
    public GameObject item = null!;
    public Text input_txt = null!;

    /// <summary>The eight cells of the display's window, one letter each (the entry itself is <see cref="input_txt"/>).</summary>
    [Optional] public Text[] input_cells = Array.Empty<Text>();

    [NotBound] public bool isclear;
    [NotBound] public Keypad keypad = null!;

    /// <summary>The button indices entered so far.</summary>
    public IReadOnlyList<int> inputs => keypad.Inputs;

    protected override void Raise(int id) => SelectSt10_04?.Invoke(id);

    protected override void Restore()
    {
        keypad = LevelData.Of(World).Room(10, 4).WordKeypad!.Pad();
        if (Util.isGetItem("item_89")) GetKey();
        if (IsSet(ST10_04_UNLOCK))
        {
            isclear = true;
            door_close.SetActive(false);
            door_open.SetActive(true);
            ShowOnly(shelf1_02, shelf1, shelf1_02);
            ShowOnly(shelf2_02, shelf2, shelf2_02);
        }
    }

    /// <summary>The left shelf slides aside; with the right one already moved the door shows (event 3).</summary>
    public void Shelf01()
    {
        Se(SEConst.drop);
        shelf1.SetActive(false);
        shelf1_02.SetActive(true);
        if (shelf2_02.ActiveSelf) Raise(3);
    }

    public void Shelf02()
    {
        Se(SEConst.drop);
        shelf2.SetActive(false);
        shelf2_02.SetActive(true);
        if (shelf1_02.ActiveSelf) Raise(3);
    }

    /// <summary>The hidden door: nothing while a shelf stands before it; without the antidote event 4, else its keypad.</summary>
    public void TapDoor()
    {
        if (shelf1.ActiveSelf || shelf2.ActiveSelf) return;
        if (Util.IsKeySet(Util.GEDOKU_GET)) ShowzoomView();
        else Raise(4);
    }

    public void ShowzoomView()
    {
        Reset();
        OpenZoom();
    }

    // ---- the keypad ----------------------------------------------------------------------

    public void InputValue(int i)
    {
        if (isclear) return;
        Se(SEConst.push);
        var result = keypad.Enter(i);
        Reload();
        if (result == KeypadResult.Accepted)
        {
            Se(SEConst.ok);
            isclear = true;
            Invoke(nameof(Show01), OPEN_DELAY);
        }
        else if (result == KeypadResult.Rejected) Log.Debug("v:" + keypad.LastEntry);
    }

    public void Reset()
    {
        if (!isclear) keypad.Clear();
        Reload();
    }

    public void Reload()
    {
        input_txt.Value = keypad.Display;
        for (int k = 0; k < input_cells.Length; k++)
            input_cells[k].Value = k < keypad.Inputs.Count ? keypad.Labels[keypad.Inputs[k]] : "";
    }

    public void Show01()
    {
        SetKey(ST10_04_UNLOCK);
        Se(SEConst.door_unlock);
        door_close.SetActive(false);
        door_open.SetActive(true);
        HidezoomView();
    }

    public void TapKey() => PickUp(1, GetKey);

    public void GetKey() => item.SetActive(false);

    public void TapGoal() => Raise(2);
}
