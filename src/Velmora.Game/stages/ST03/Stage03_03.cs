using Velmora.Engine;
using Velmora.Game.Stages;

namespace Velmora.Game;

/// <summary>
/// Stage 3 room 3, the bed by the window (bed 4): the hanging paper crane in its three states (on the bed it lies as
/// the crane, the unfolded paper, then the helmet) and the ward's nurse call.
/// </summary>
public sealed class Stage03_03 : RoomController
{
    public static event Action<int>? SelectSt03_03;

    public const string ST03_03_USE_CUTTER = "ST03_03_USE_CUTTER";
    public const string ST03_03_TURU_STEP01 = "ST03_03_TURU_STEP01";
    public const string ST03_03_TURU_STEP02 = "ST03_03_TURU_STEP02";
    public const string ST03_03_NARCE_CALL_OK = "ST03_03_NARCE_CALL_OK";

    public GameObject turu = null!;
    public GameObject turu2 = null!;
    public GameObject zoomView_bg01 = null!;
    public GameObject zoomView_bg02 = null!;
    public GameObject zoomView_bg03 = null!;
    public GameObject zoomView_bg04 = null!;

    [NotBound] public bool isCallOK;
    [NotBound] public int turustep;
    [NotBound] public NurseCall call = null!;

    protected override void Raise(int id) => SelectSt03_03?.Invoke(id);

    GameObject[] Contents => new[] { zoomView_bg01, zoomView_bg02, zoomView_bg03, zoomView_bg04 };

    /// <summary>The paper on the bed as it lies in each step: the crane, the crane unfolded, the helmet.</summary>
    public static readonly string[] PaperOnTheBed = { "Room/ST03/3/turu2", "Room/ST03/3/turu2_open", "Room/ST03/3/turu2_kabuto" };

    void ShowPaperOnTheBed() => turu2.GetComponent<Image>()!.Picture = PaperOnTheBed[turustep];

    protected override void Restore()
    {
        call = LevelData.Of(World).Room(3, 3).NurseCall!;
        if (IsSet(ST03_03_USE_CUTTER)) GetTuru2();
        if (IsSet(ST03_03_TURU_STEP01)) TapOrigami();
        if (IsSet(ST03_03_TURU_STEP02)) TapOrigami03();
        if (IsSet(ST03_03_NARCE_CALL_OK)) isCallOK = true;
    }

    // ---- the crane ----------------------------------------------------------------------

    public void TapTuru() => Raise(1);

    /// <summary>The cutter used on the hanging crane (called by the stage controller).</summary>
    public void GetTuru()
    {
        if (!GameManager.IsItemGetOK()) return;
        Se(SEConst.nife);
        GetTuru2();
    }

    public void GetTuru2()
    {
        SetKey(ST03_03_USE_CUTTER);
        turu.SetActive(false);
        turu2.SetActive(true);
    }

    public void TapOrigami()
    {
        turustep = 1;
        ShowPaperOnTheBed();
        ShowOnly(zoomView_bg03, Contents);
        SetKey(ST03_03_TURU_STEP01);
    }

    public void DropSound() => Se(SEConst.drop);

    /// <summary>The folded crane's control: the rustle of paper, then the crane unfolded.</summary>
    public void UnfoldCrane()
    {
        DropSound();
        TapOrigami();
    }

    public void TapOrigami02() => Raise(4);

    public void TapOrigami03()
    {
        turustep = 2;
        ShowPaperOnTheBed();
        ShowOnly(zoomView_bg04, Contents);
        SetKey(ST03_03_TURU_STEP02);
    }

    /// <summary>1: the crane, in its current step; any other id: the nurse call, until it has been answered.</summary>
    public void ShowzoomView(int id)
    {
        if (id == 1)
        {
            OpenZoom();
            ShowOnly(turustep switch { 0 => zoomView_bg02, 1 => zoomView_bg03, _ => zoomView_bg04 }, Contents);
            return;
        }
        if (isCallOK) return;
        OpenZoom();
        ShowOnly(zoomView_bg01, Contents);
    }

    // ---- the nurse call ------------------------------------------------------------------

    /// <summary>A nurse-call control, passing its own value: the accepted one answers, the fatal one sparks, the others do nothing.</summary>
    public void NarceCall(int tap_count)
    {
        if (tap_count == call.Accepted)
        {
            Se(SEConst.door_unlock);
            SetKey(ST03_03_NARCE_CALL_OK);
            isCallOK = true;
            Raise(3);
            Log.Debug("NarceCallOK:" + tap_count);
        }
        else
        {
            Se(SEConst.tap);
            Raise(tap_count == call.Fatal ? 5 : 6);
        }
        HidezoomView();
    }

    public bool GetCallStatus() => isCallOK;
}
