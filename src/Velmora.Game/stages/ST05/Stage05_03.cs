using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 5 room 3, the dresser: its drawer without a handle (the dynamite inside) and the paper with the cross.</summary>
public sealed class Stage05_03 : RoomController
{
    public static event Action<int>? SelectSt05_03;

    public const string ST05_03_SETTOTTE = "ST05_03_SETTOTTE";

    public GameObject totte_tap = null!;
    public GameObject totte = null!;
    public GameObject hikidashi_open = null!;
    public GameObject dinamite = null!;
    public GameObject paper = null!;

    protected override void Raise(int id) => SelectSt05_03?.Invoke(id);

    /// <summary>The drawer is not kept open: with its handle fitted it is shut again on every visit.</summary>
    protected override void Restore()
    {
        if (Util.isGetItem("item_39")) GetPaper();
        if (IsSet(ST05_03_SETTOTTE)) SetTotte();
        if (Util.isGetItem("item_41")) GetDinamine();
    }

    public void TapHikidashi() => Raise(1);

    public void SetTotte()
    {
        SetKey(ST05_03_SETTOTTE);
        totte_tap.SetActive(false);
        totte.SetActive(true);
    }

    public void TapTotte()
    {
        totte.SetActive(false);
        hikidashi_open.SetActive(true);
    }

    public void TapPaper() => PickUp(3, GetPaper);
    public void GetPaper() => paper.SetActive(false);

    public void TapDinamine() => PickUp(2, GetDinamine);
    public void GetDinamine() => dinamite.SetActive(false);
}
