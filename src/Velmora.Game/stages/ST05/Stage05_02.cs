using Velmora.Engine;
using Velmora.Game.Stages;
using Velmora.Game.Stages.Widgets;

namespace Velmora.Game;

/// <summary>
/// Stage 5 room 2, the cage: its six-letter padlock, and once it is open the bandage, the drawer handle, the card key
/// in the chest's drawer and the hole in the wall. While the cage is shut none of those answers.
/// </summary>
public sealed class Stage05_02 : RoomController
{
    public static event Action<int>? SelectSt05_02;

    public const string ST05_02_UNLOCK = "ST05_02_UNLOCK";
    public const float INPUT_DELAY = 1f;

    public GameObject ori = null!;
    public GameObject ori2 = null!;
    public GameObject nell = null!;
    public GameObject houtai = null!;
    public GameObject card = null!;
    public GameObject totte = null!;
    public GameObject hikidashi_tap = null!;
    public GameObject hikidashi = null!;
    public Text[] input_txts = null!;

    [NotBound] public bool isclear;
    [NotBound] public DialRow dials = null!;

    protected override void Raise(int id) => SelectSt05_02?.Invoke(id);

    protected override void Restore()
    {
        dials = LevelData.Of(World).Room(5, 2).LetterLock!.Dials();
        if (IsSet(ST05_02_UNLOCK)) Unlock();
        if (Util.isGetItem("item_43")) GetHoutai();
        if (Util.isGetItem("item_42")) GetTotte();
        if (Util.isGetItem("item_40")) GetCard();
    }

    public void Unlock()
    {
        SetKey(ST05_02_UNLOCK);
        isclear = true;
        ori.SetActive(false);
        nell.SetActive(false);
        ori2.SetActive(true);
    }

    /// <summary>The cage is shut: what lies inside it, the drawer and the hole do nothing.</summary>
    bool Caged => ori.ActiveSelf;

    public void TapHole()
    {
        if (!Caged) Raise(5);
    }

    public void TapHikidashi()
    {
        if (Caged) return;
        Se(SEConst.drop);
        hikidashi_tap.SetActive(false);
        hikidashi.SetActive(true);
    }

    public void TapHoutai() { if (!Caged) PickUp(1, GetHoutai); }
    public void TapCard() { if (!Caged) PickUp(2, GetCard); }
    public void TapTotte() { if (!Caged) PickUp(3, GetTotte); }

    public void GetHoutai() => houtai.SetActive(false);
    public void GetCard() => card.SetActive(false);
    public void GetTotte() => totte.SetActive(false);

    // ---- the six-letter padlock --------------------------------------------------------------

    public void ShowzoomView()
    {
        Raise(StageScene.ZOOM_OPENED);
        dials.Reset();
        Reload();
        zoomView?.SetActive(true);
    }

    public void Up(int i)
    {
        if (isclear) return;
        Se(SEConst.push);
        dials.Up(i);
        Reload();
    }

    public void Down(int i)
    {
        if (isclear) return;
        Se(SEConst.push);
        dials.Down(i);
        Reload();
    }

    public void Reset()
    {
        if (isclear) return;
        dials.Reset();
        Reload();
    }

    public void Reload()
    {
        for (int i = 0; i < input_txts.Length && i < dials.Count; i++) input_txts[i].Value = dials.Text(i);
        if (isclear || !dials.Solved) return;
        Se(SEConst.ok);
        isclear = true;
        Invoke(nameof(InputOK), INPUT_DELAY);
    }

    /// <summary>The view closes and pop 31 plays; the cage opens during it.</summary>
    public void InputOK()
    {
        HidezoomView();
        Raise(4);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(houtai);
    }
}
