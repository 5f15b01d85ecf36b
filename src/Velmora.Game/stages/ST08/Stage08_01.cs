using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>
/// Stage 8 room 1, the doctor's desk: the computer (choose a person, type the six-letter password), the staff board,
/// the sticky note on the partition, and the stack of files hiding the memo slip. The memo is not one the item bar
/// keeps between visits, so it lies under the stack again on every visit.
/// </summary>
public sealed class Stage08_01 : RoomController
{
    public static event Action<int>? SelectSt08_01;

    public const string ST08_01_LOGIN = "ST08_01_LOGIN";
    public const int COMPUTER = 1;
    public const float SHOW01_DELAY = 1f;
    public const float LOGGED_IN_TIME = 1.5f;

    public GameObject obj_tap = null!;
    public GameObject desk_obj = null!;
    public GameObject item = null!;
    public GameObject zoomView_v01 = null!;
    public GameObject zoomView_v02 = null!;
    public GameObject zoomView_v03 = null!;
    public GameObject zoomView_bg01 = null!;
    public GameObject zoomView_bg02 = null!;
    public GameObject zoomView_bg03 = null!;
    public Text input_txt = null!;

    [NotBound] public int select_id;
    [NotBound] public bool isclear;
    [NotBound] public Keypad pad = null!;
    [NotBound] public Login login = null!;

    /// <summary>The letters entered so far, as button indices.</summary>
    public IReadOnlyList<int> inputs => pad.Inputs;

    protected override void Raise(int id) => SelectSt08_01?.Invoke(id);

    protected override void Restore()
    {
        login = LevelData.Of(World).Room(8, 1).Login!;
        pad = login.Pad();
        if (IsSet(ST08_01_LOGIN)) isclear = true;
    }

    /// <summary>1: the computer (a fresh login: no person, no entry; nothing once logged in); any other id: the staff board.</summary>
    public void ShowzoomView(int id)
    {
        if (id == COMPUTER)
        {
            if (isclear) return;
            select_id = 0;
            zoomView_bg01.SetActive(true);
            zoomView_bg02.SetActive(false);
            zoomView_bg03.SetActive(false);
            ShowOnly(zoomView_v01, zoomView_v01, zoomView_v02, zoomView_v03);
            Reset();
            Raise(StageScene.ZOOM_OPENED);
            zoomView?.SetActive(true);
            return;
        }
        Raise(StageScene.ZOOM_OPENED);
        zoomView?.SetActive(true);
        ShowOnly(zoomView_v02, zoomView_v01, zoomView_v02, zoomView_v03);
    }

    public void SelectPerson(int id)
    {
        Se(SEConst.push);
        select_id = id;
        zoomView_bg01.SetActive(false);
        zoomView_bg02.SetActive(true);
    }

    // ---- the password ----------------------------------------------------------------------

    public void InputValue(int i)
    {
        if (isclear) return;
        Se(SEConst.push);
        var result = pad.Enter(i);
        if (result == KeypadResult.Incomplete)
        {
            Reload();
            return;
        }
        if (result == KeypadResult.Accepted && select_id == login.Person)
        {
            Reload();
            Se(SEConst.ok);
            isclear = true;
            SetKey(ST08_01_LOGIN);
            Raise(2);
            Invoke(nameof(Show01), SHOW01_DELAY);
            return;
        }
        // The wrong word, or the right one under another person: the entry empties, the person stays chosen.
        Log.Debug("v:" + pad.LastEntry);
        pad.Clear();
        Reload();
    }

    /// <summary>Empties the entry and forgets the chosen person.</summary>
    public void Reset()
    {
        if (isclear) return;
        pad.Clear();
        select_id = 0;
        Reload();
    }

    public void Reload() => input_txt.Value = pad.Display;

    public void Show01()
    {
        Se(SEConst.door_unlock);
        zoomView_bg02.SetActive(false);
        zoomView_bg03.SetActive(true);
        Invoke(nameof(CloseLoggedIn), LOGGED_IN_TIME);
    }

    /// <summary>The end of the login: the close-up shuts, unless the player has shut it already.</summary>
    public void CloseLoggedIn()
    {
        if (IsZoomOpen && zoomView_v01.ActiveSelf) HidezoomView();
    }

    // ---- the desk ----------------------------------------------------------------------------

    public void TapDesk()
    {
        Se(SEConst.drop);
        obj_tap.SetActive(false);
        desk_obj.SetActive(true);
    }

    public void TapPaper() => PickUp(1, () => item.SetActive(false));

    /// <summary>The sticky note: its close-up, read out by pop 109.</summary>
    public void TapHint()
    {
        Raise(StageScene.ZOOM_OPENED);
        ShowOnly(zoomView_v03, zoomView_v01, zoomView_v02, zoomView_v03);
        zoomView?.SetActive(true);
        Raise(3);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
