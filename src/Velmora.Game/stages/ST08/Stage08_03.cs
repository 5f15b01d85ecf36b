/*
 * Taps go out as room events or through PickUp, while LockerOpen and GetID change what is seen.
 * Restore replays both from saved progress, so the room comes back as it was left.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 8 room 3, the staff lockers: the locked one opens with the drawer key, the ID hangs inside.</summary>
public sealed class Stage08_03 : RoomController
{
    public static event Action<int>? SelectSt08_03;

    public const string ST08_03_LOCKER_OPEN = "ST08_03_LOCKER_OPEN";

    public GameObject locker_tap = null!;
    public GameObject locker_open = null!;
    public GameObject item = null!;

    protected override void Raise(int id) => SelectSt08_03?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(ST08_03_LOCKER_OPEN)) LockerOpen();
        if (Util.isGetItem(Stage08Scene.STAFF_ID)) GetID();
    }

    /// <summary>
    /// Opens nothing itself; the locker changes when LockerOpen is called.
    /// </summary>
    public void TapLocker() => Raise(1);

    /// <summary>
    /// Restore runs this too, on a key already set, so it must stay repeatable; a sound added here
    /// would play on restoring.
    /// </summary>
    public void LockerOpen()
    {
        SetKey(ST08_03_LOCKER_OPEN);
        locker_tap.SetActive(false);
        locker_open.SetActive(true);
    }

    public void TapID() => PickUp(2, GetID);

    /// <summary>
    /// Also run by Restore, so an ID already obtained is hidden again.
    /// </summary>
    public void GetID() => item.SetActive(false);

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
