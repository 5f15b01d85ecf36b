/*
 * Hides the memo and the book once each is obtained: a tap hands PickUp an answer number and the
 * hiding method, which Restore calls again on later visits.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 6 room 3, the bookshelf: the manual (a clue), the cipher memo on the desk, the notice board.</summary>
public sealed class Stage06_03 : RoomController
{
    public static event Action<int>? SelectSt06_03;

    public GameObject memo = null!;
    public GameObject book = null!;
    public GameObject item = null!;

    protected override void Raise(int id) => SelectSt06_03?.Invoke(id);

    protected override void Restore()
    {
        if (Util.isGetItem("item_52")) GetBook();
        if (Util.isGetItem("item_44")) GetMemo();
    }

    public void TapMemo() => PickUp(1, GetMemo);
    public void GetMemo() => memo.SetActive(false);

    /// <summary>
    /// Answer 2 gives item_52 in the stage's table, the item Restore tests for the book, so the two
    /// must change together.
    /// </summary>
    public void TapBook() => PickUp(2, GetBook);
    public void GetBook() => book.SetActive(false);

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
