using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 1 room 1, the reception counter: the matchbox and the notice board.</summary>
public sealed class Stage01_01 : RoomController
{
    public static event Action<int>? SelectSt01_01;

    public GameObject match = null!;

    protected override void Raise(int id) => SelectSt01_01?.Invoke(id);

    protected override void Restore() => HideIfTaken("item_03", match);

    public void TapMatch() => PickUp(1, GetMatch);

    public void GetMatch() => match.SetActive(false);

    public void ShowzoomView() => OpenZoom();
}
