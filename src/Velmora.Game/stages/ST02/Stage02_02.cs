using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 2 room 2, the lift: the rubbish bin with the medicine sheet, the handkerchief, the call button and the lift.</summary>
public sealed class Stage02_02 : RoomController
{
    public static event Action<int>? SelectSt02_02;

    public const string ST02_02_GOMITAP = "ST02_02_GOMITAP";
    public const string ST02_02_DOOROPEN = "ST02_02_DOOROPEN";

    public GameObject gomi_tap = null!;
    public GameObject kusuri = null!;
    public GameObject hankachi = null!;
    public GameObject elevetor_light = null!;
    public GameObject elevetor_light_door = null!;
    public GameObject elevetor_open = null!;

    protected override void Raise(int id) => SelectSt02_02?.Invoke(id);

    protected override void Restore()
    {
        if (IsSet(ST02_02_GOMITAP)) GomiTap();
        if (Util.isGetItem("item_09")) GetHankachi2();
        if (IsSet(Stage02_04.ST02_04_CLEAR)) Light_On();
        if (IsSet(ST02_02_DOOROPEN)) DoorOpen();
    }

    public override void Show() => Raise(5);

    public void GomiTap()
    {
        SetKey(ST02_02_GOMITAP);
        gomi_tap.SetActive(false);
        kusuri.SetActive(true);
    }

    public void GomiSound() => Se(SEConst.boko);

    /// <summary>The rubbish control: the rustle, then the search.</summary>
    public void SearchGomi()
    {
        GomiSound();
        GomiTap();
    }

    public void GetKusuri() => OpenZoom();

    public void ShowzoomView() => OpenZoom();

    public void GetHankachi()
    {
        if (!GameManager.IsItemGetOK()) return;
        hankachi.SetActive(false);
        Raise(2);
    }

    public void GetHankachi2() => hankachi.SetActive(false);

    /// <summary>The lift's call button: with the handkerchief taken it answers 4 (the door, or pop 5 without power), else 6.</summary>
    public void TapUp()
    {
        if (!hankachi.ActiveSelf)
        {
            Se(SEConst.door_open);
            Raise(4);
        }
        else Raise(6);
    }

    public void Light_On()
    {
        elevetor_light.SetActive(true);
        elevetor_light_door.SetActive(true);
    }

    public void DoorOpen()
    {
        SetKey(ST02_02_DOOROPEN);
        elevetor_open.SetActive(true);
        elevetor_light_door.SetActive(false);
    }

    public void GoalTap() => Raise(3);
}
