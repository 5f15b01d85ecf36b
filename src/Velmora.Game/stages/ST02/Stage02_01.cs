using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 2 room 1, the window nook: the potted tree that drops the 100-yen coin, and the pharmacy notice.</summary>
public sealed class Stage02_01 : RoomController
{
    public static event Action<int>? SelectSt02_01;

    public GameObject tree = null!;
    public GameObject tree2 = null!;
    public GameObject coin = null!;

    [NotBound] public bool isCoinget;

    protected override void Raise(int id) => SelectSt02_01?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(Stage02_03.ST02_03_SET100) || Util.isGetItem("item_12")) GetCoin();
    }

    public void GetCoin()
    {
        isCoinget = true;
        coin.SetActive(false);
    }

    /// <summary>The shaken tree drops the coin (once the coin is found, nothing).</summary>
    public void TapTree()
    {
        if (isCoinget) return;
        Se(SEConst.boko);
        tree.SetActive(false);
        tree2.SetActive(true);
        coin.SetActive(true);
    }

    public void TapCoin()
    {
        if (!GameManager.IsItemGetOK()) return;
        PickUp(1, GetCoin);
        tree.SetActive(true);
        tree2.SetActive(false);
    }

    /// <summary>The mosquito-coil pig would hand out the coin without hiding anything; the template leaves it unbound.</summary>
    public void TapKatori()
    {
        if (GameManager.IsItemGetOK()) Raise(1);
    }

    public void ShowzoomView() => OpenZoom();
}
