/*
 * Swaps zoomView_02 for zoomView_03 once the coin is obtained: TapCoin hands the swap to PickUp
 * with answer 1, and Restore repeats it.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 6 room 1, the sofas: the 100-yen coin in the gap under the front sofa (close-up).</summary>
public sealed class Stage06_01 : RoomController
{
    public static event Action<int>? SelectSt06_01;

    public GameObject item = null!;
    public GameObject zoomView_02 = null!;
    public GameObject zoomView_03 = null!;

    protected override void Raise(int id) => SelectSt06_01?.Invoke(id);

    protected override void Restore()
    {
        // Asks whether the coin was ever obtained, not whether it is still held, so spending it
        // doesn't bring it back.
        if (Util.isGetItem("item_48")) GetCoin();
    }

    public void TapCoin() => PickUp(1, GetCoin);

    public void GetCoin()
    {
        zoomView_02.SetActive(false);
        zoomView_03.SetActive(true);
    }

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
