using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 10 room 2, the director's desk: the crossroads picture, and on its back the note on the antidote.</summary>
public sealed class Stage10_02 : RoomController
{
    public static event Action<int>? SelectSt10_02;

    public GameObject item = null!;
    public GameObject zoomView_bg01 = null!;
    public GameObject zoomView_bg02 = null!;

    protected override void Raise(int id) => SelectSt10_02?.Invoke(id);

    public void ShowzoomView() => OpenZoom();

    /// <summary>Turns the picture over; every turn to its back raises 2 (the note is read again).</summary>
    public void PictureTap()
    {
        Se(SEConst.tap);
        if (zoomView_bg01.ActiveSelf)
        {
            zoomView_bg01.SetActive(false);
            zoomView_bg02.SetActive(true);
            Raise(2);
            return;
        }
        zoomView_bg01.SetActive(true);
        zoomView_bg02.SetActive(false);
    }
}
