/*
 * Keeps two marks, each as a saved key paired with the object it shows. SetBatsu and SetSankaku
 * write the key and activate the object, and Restore calls them again for keys already set, so
 * both ways lead to the same picture. Taps only raise a number on the static event.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 5 room 1, the letter panel: two clips for the marked paper and cloth, the letter card above the desk.</summary>
public sealed class Stage05_01 : RoomController
{
    public static event Action<int>? SelectSt05_01;

    public const string ST05_01_SET_BATSU = "ST05_01_SET_BATSU";
    public const string ST05_01_SET_SANKAKU = "ST05_01_SET_SANKAKU";

    public GameObject item = null!;
    public GameObject pop01 = null!;
    public GameObject pop02 = null!;

    protected override void Raise(int id) => SelectSt05_01?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(ST05_01_SET_BATSU)) SetBatsu();
        if (IsSet(ST05_01_SET_SANKAKU)) SetSankaku();
    }

    public void SetBatsu()
    {
        SetKey(ST05_01_SET_BATSU);
        pop01.SetActive(true);
    }

    public void SetSankaku()
    {
        SetKey(ST05_01_SET_SANKAKU);
        pop02.SetActive(true);
    }

    /// <summary>Both marks are up.</summary>
    public bool isCheckItems => pop01.ActiveSelf && pop02.ActiveSelf;

    public void CheckItems()
    {
        // Tests the objects, not the keys: with pop01 alone active nothing is raised, and with
        // pop02 active too, 4 goes out.
        if (isCheckItems) Raise(4);
    }

    public void Tap01() => Raise(1);
    public void Tap02() => Raise(2);
    public void Tap03() => Raise(3);

    public void ShowzoomView() => OpenZoom();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyParts(item);
    }
}
