using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 4 room 3, the wagon: the sneakers behind it and the small box on the shelf with the old iron key.</summary>
public sealed class Stage04_03 : Stage04Room
{
    public static event Action<int>? SelectSt04_03;

    public GameObject wagon = null!;
    public GameObject wagon2 = null!;
    public GameObject shuee = null!;
    public GameObject zoomView_bg04 = null!;
    public GameObject zoomView_bg05 = null!;

    protected override void Raise(int id) => SelectSt04_03?.Invoke(id);

    /// <summary>The wagon's place is not kept: it stands against the wall again on every visit.</summary>
    protected override void Restore()
    {
        base.Restore();
        if (Util.isGetItem("item_30")) GetShuese2();
    }

    public override void Show() => Raise(6);

    public void TapWagon()
    {
        Se(SEConst.push);
        wagon.SetActive(false);
        wagon2.SetActive(true);
    }

    public void GetShuese()
    {
        if (wagon.ActiveSelf || !GameManager.IsItemGetOK()) return;
        Raise(1);
        GetShuese2();
    }

    public void GetShuese2() => shuee.SetActive(false);

    public void ShowzoomView()
    {
        if (Util.isGetItem("item_36")) return;
        Se(SEConst.tap);
        OpenZoom();
    }

    public void BoxKeyTap()
    {
        if (!GameManager.IsItemGetOK()) return;
        Se(SEConst.drop);
        Raise(2);
        zoomView_bg04.SetActive(false);
        zoomView_bg05.SetActive(true);
    }
}
