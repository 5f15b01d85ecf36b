/*
 * Turns taps in the money changer's room into numbered events and keeps what has been put into it.
 * Set100yen, Put_key and Put_10Yen each store a key and set the matching flag, the last two also
 * showing their object. Restore replays these same methods from the stored keys, so the flags and
 * the tray are rebuilt together.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 2 room 3, the money changer: the coin slot, the exchange and change buttons, and the tray.</summary>
public sealed class Stage02_03 : RoomController
{
    public static event Action<int>? SelectSt02_03;

    public const string ST02_03_SET100 = "ST02_03_SET100";
    public const string ST02_03_PUT10 = "ST02_03_PUT10";
    public const string ST02_03_PUTKEY = "ST02_03_PUTKEY";

    public GameObject key = null!;
    public GameObject tenyen = null!;

    [NotBound] public bool isUse100yen;
    [NotBound] public bool isPut10yen;
    [NotBound] public bool isPutkey;

    public bool isUse100 => isUse100yen;
    public bool isPut10 => isPut10yen;
    public bool isPutKey => isPutkey;

    protected override void Raise(int id) => SelectSt02_03?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(ST02_03_SET100)) Set100yen();
        if (IsSet(ST02_03_PUT10)) Put_10Yen();
        if (IsSet(ST02_03_PUTKEY)) Put_key();
        // Must follow the Put calls, which show key and tenyen again: with the cover of room 4
        // open both are hidden whatever the inventory says, and the return skips the item checks.
        if (IsSet(Stage02_04.ST02_04_OPEN))
        {
            key.SetActive(false);
            tenyen.SetActive(false);
            return;
        }
        HideIfTaken("item_10", key);
        HideIfTaken("item_11", tenyen);
    }

    public void Set100yen()
    {
        SetKey(ST02_03_SET100);
        isUse100yen = true;
    }

    public void Put_key()
    {
        SetKey(ST02_03_PUTKEY);
        isPutkey = true;
        key.SetActive(true);
    }

    public void Put_10Yen()
    {
        SetKey(ST02_03_PUT10);
        isPut10yen = true;
        tenyen.SetActive(true);
    }

    public void IreruTap() => Raise(1);
    public void RyougaeTap() => Raise(2);
    public void OturiTap() => Raise(3);

    public void GetKey() => PickUp(4, () => key.SetActive(false));
    public void Get10yen() => PickUp(5, () => tenyen.SetActive(false));

    public void ShowzoomView() => OpenZoom();
}
