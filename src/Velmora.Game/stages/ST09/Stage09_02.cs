using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 9 room 2, the lab bench: the memo on acids and metals under a beaker; the whiteboard.</summary>
public sealed class Stage09_02 : RoomController
{
    public static event Action<int>? SelectSt09_02;

    /// <summary>The memo lies there again on every visit until it is taken in that visit (it does not stay in the bar).</summary>
    public GameObject item = null!;

    protected override void Raise(int id) => SelectSt09_02?.Invoke(id);

    public void TapPaper()
    {
        if (!GameManager.IsItemGetOK()) return;
        Raise(1);
        item.SetActive(false);
    }

    public void ShowzoomView() => OpenZoom();
}
