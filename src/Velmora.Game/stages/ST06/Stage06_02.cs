using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 6 room 2, the vending machine: a coin lights its panel, its button drops a medicine bottle.</summary>
public sealed class Stage06_02 : RoomController
{
    public static event Action<int>? SelectSt06_02;

    public const string ST06_02_SETCOIN = "ST06_02_SETCOIN";
    public const string ST06_02_JIHAN_TAP = "ST06_02_JIHAN_TAP";

    public GameObject item = null!;
    public GameObject zoomView_view01 = null!;
    public GameObject zoomView_view02 = null!;
    public GameObject zoomView_on = null!;

    protected override void Raise(int id) => SelectSt06_02?.Invoke(id);

    /// <summary>The bottle shows in the outlet whenever the machine has dispensed, whether or not it was taken since.</summary>
    protected override void Restore()
    {
        if (IsSet(ST06_02_SETCOIN)) Jihanki_Stanby();
        if (IsSet(ST06_02_JIHAN_TAP)) ItemShow();
    }

    public void TapInputSpace() => Raise(1);

    public void Jihanki_Stanby()
    {
        SetKey(ST06_02_SETCOIN);
        zoomView_on.SetActive(true);
    }

    /// <summary>The machine's button: only when lit and with the outlet empty.</summary>
    public void Jihanki_Tap()
    {
        if (!zoomView_on.ActiveSelf || item.ActiveSelf) return;
        HidezoomView();
        SetKey(ST06_02_JIHAN_TAP);
        ItemShow();
    }

    public void ItemShow() => item.SetActive(true);

    public void TapBin()
    {
        if (!GameManager.IsItemGetOK()) return;
        Raise(2);
        item.SetActive(false);
    }

    /// <summary>1: the sample window; any other id: the coin slot and button panel.</summary>
    public void ShowzoomView(int id)
    {
        OpenZoom();
        zoomView_view02.SetActive(id == 1);
        zoomView_view01.SetActive(id != 1);
    }

    public override void HidezoomView()
    {
        Se(SEConst.tap);
        Raise(StageScene.ZOOM_CLOSED);
        zoomView?.SetActive(false);
        zoomView_view01.SetActive(false);
        zoomView_view02.SetActive(false);
    }

    public void InputOK() { }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
