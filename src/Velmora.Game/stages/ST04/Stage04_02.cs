/*
 * Adds the alcohol lamp and a zoom view to the darkness handling inherited from Stage04Room.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 4 room 2, the nurses' alcove: the alcohol lamp under the emergency light and the evacuation map.</summary>
public sealed class Stage04_02 : Stage04Room
{
    public static event Action<int>? SelectSt04_02;

    public GameObject lump = null!;
    public GameObject bg01 = null!;
    public GameObject bg02 = null!;
    public GameObject bg03 = null!;

    protected override void Raise(int id) => SelectSt04_02?.Invoke(id);

    protected override void Restore()
    {
        base.Restore();
        // Either condition hides the lamp, so it stays gone once the lit lamp has been confirmed,
        // whatever the inventory then reports for item_29.
        if (IsSet(Stage04Scene.ST04_LUMP_USE) || Util.isGetItem("item_29")) GetLump2();
    }

    public void GetLump() => PickUp(1, GetLump2);

    public void GetLump2() => lump.SetActive(false);

    public void ShowzoomView()
    {
        OpenZoom();
        Se(SEConst.tap);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(bg01, bg02, bg03);
    }
}
