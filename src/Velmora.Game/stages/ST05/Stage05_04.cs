using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 5 room 4, the cracked wall: the dynamite blasts it open during pop 32; the hole is the way out.</summary>
public sealed class Stage05_04 : RoomController
{
    public static event Action<int>? SelectSt05_04;

    public const string ST05_04_USE_DINAMITE = "ST05_04_USE_DINAMITE";

    public GameObject tap_area = null!;
    public GameObject dinamite = null!;
    public GameObject breakwall = null!;
    public GameObject cloth = null!;

    protected override void Raise(int id) => SelectSt05_04?.Invoke(id);

    /// <summary>
    /// The dynamite leaves the bar only when it is set on the wall, and the wall's key is written when the blast comes
    /// during pop 32: a dynamite used but no blast saved (the game ended during the pop) is the blasted wall, so the
    /// stage never loses its way out.
    /// </summary>
    protected override void Restore()
    {
        if (Util.isGetItem("item_37")) GetCloth();
        if (IsSet(ST05_04_USE_DINAMITE) || (Util.isGetItem("item_41") && !Util.isHavingItem("item_41"))) Bomb();
    }

    public void TapWall() => Raise(1);

    public void SetDinamite()
    {
        tap_area.SetActive(false);
        dinamite.SetActive(true);
    }

    public void Bomb()
    {
        SetKey(ST05_04_USE_DINAMITE);
        dinamite.SetActive(false);
        tap_area.SetActive(false);
        breakwall.SetActive(true);
    }

    public void TapCloth() => PickUp(3, GetCloth);
    public void GetCloth() => cloth.SetActive(false);

    public void GoalTap() => Raise(2);

    public void ShowzoomView() => OpenZoom();

    /// <summary>Closes the print's close-up without a sound.</summary>
    public override void HidezoomView()
    {
        Raise(StageScene.ZOOM_CLOSED);
        zoomView?.SetActive(false);
    }
}
