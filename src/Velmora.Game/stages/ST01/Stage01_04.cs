/*
 * Offers one pick-up through event 1, hidden on restore once item_04 has ever been taken, and one
 * close-up.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 1 room 4, the sofa corner by the chained front doors: the earring and the display case.</summary>
public sealed class Stage01_04 : RoomController
{
    public static event Action<int>? SelectSt01_04;

    public GameObject pias = null!;
    public GameObject zoomView_bg01 = null!;
    public GameObject zoomView_bg02 = null!;
    public GameObject zoomView_neko = null!;
    public GameObject zoomView_neko_posi = null!;

    protected override void Raise(int id) => SelectSt01_04?.Invoke(id);

    protected override void Restore() => HideIfTaken("item_04", pias);

    public void TapPias() => PickUp(1, () => pias.SetActive(false));

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        // The base destroys zoomView only if it lies outside this room's own object tree; the
        // close-up's parts are passed on separately afterwards.
        base.OnDestroy();
        DestroyParts(zoomView_bg01, zoomView_bg02, zoomView_neko, zoomView_neko_posi);
    }
}
