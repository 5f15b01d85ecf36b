using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Stage 10 room 3, the private dispensary: the coin powers the medicine machine, whose lit sold-out button drops the
/// bottle of green pills into the outlet; the door beside it leads back to the laboratory.
/// </summary>
public sealed class Stage10_03 : RoomController
{
    public static event Action<int>? SelectSt10_03;

    public const string ST10_03_DENGENON = "ST10_03_DENGENON";
    public const string ST10_03_OUTPUT_ITEM = "ST10_03_OUTPUT_ITEM";
    public const float OUTPUT_DELAY = 1f;

    public GameObject item = null!;
    public GameObject zoomView_bg03 = null!;

    /// <summary>The sold-out button has been pressed (it works once per machine).</summary>
    [NotBound] public bool isUrikireTap;

    protected override void Raise(int id) => SelectSt10_03?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(ST10_03_DENGENON)) DengenOn();
        if (IsSet(ST10_03_OUTPUT_ITEM)) OutPutItem2();
        if (Util.isGetItem("item_84")) GetBin();
    }

    public void ShowzoomView() => OpenZoom();

    public void TapInputCoin() => Raise(1);

    public void DengenOn()
    {
        SetKey(ST10_03_DENGENON);
        zoomView_bg03.SetActive(true);
    }

    public void TapUrikire()
    {
        if (isUrikireTap) return;
        Se(SEConst.push);
        isUrikireTap = true;
        Invoke(nameof(OutPutItem), OUTPUT_DELAY);
    }

    public void OutPutItem()
    {
        Se(SEConst.drop);
        HidezoomView();
        OutPutItem2();
    }

    public void OutPutItem2()
    {
        SetKey(ST10_03_OUTPUT_ITEM);
        isUrikireTap = true;
        item.SetActive(true);
    }

    public void TapBin() => PickUp(2, GetBin);

    public void GetBin() => item.SetActive(false);

    public void TapDoor() => Raise(3);
}
