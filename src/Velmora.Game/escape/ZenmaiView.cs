using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The wind-up key: three frames of the key turning, stepped by delayed calls of <see cref="ShowZenmaiNext"/>, with the
/// unlock sound on the last turn. Reports 0 through <see cref="Zenmai_Select"/> when it has played and 999 when closed.
/// </summary>
public sealed class ZenmaiView : Component
{
    /// <summary>Seconds the first frame stays up.</summary>
    public const float FIRST_WAIT = 2f;

    /// <summary>Seconds each later frame stays up.</summary>
    public const float FRAME_WAIT = 1f;

    public const int ZENMAI_DONE = 0;
    public const int ZENMAI_CLOSE = 999;

    /// <summary>0 when the animation has played, 999 when the view is closed.</summary>
    public static event Action<int>? Zenmai_Select;

    /// <summary>The key's frames 0 to 2.</summary>
    public GameObject[] zenmaiImgs = Array.Empty<GameObject>();

    public void ShowZenmaiView()
    {
        GameObject.SetActive(true);
        zenmaiImgs[0].SetActive(true);
        Invoke(nameof(ShowZenmaiNext), FIRST_WAIT);
    }

    /// <summary>One turn: from whichever frame is up to the next; after the last, the report and the view away.</summary>
    public void ShowZenmaiNext()
    {
        if (zenmaiImgs[0].ActiveSelf)
        {
            zenmaiImgs[0].SetActive(false);
            zenmaiImgs[1].SetActive(true);
            Invoke(nameof(ShowZenmaiNext), FRAME_WAIT);
        }
        else if (zenmaiImgs[1].ActiveSelf)
        {
            SoundControl.Instance.playSE(SEConst.door_unlock, false);
            zenmaiImgs[1].SetActive(false);
            zenmaiImgs[2].SetActive(true);
            Invoke(nameof(ShowZenmaiNext), FRAME_WAIT);
        }
        else if (zenmaiImgs[2].ActiveSelf)
        {
            zenmaiImgs[2].SetActive(false);
            Zenmai_Select?.Invoke(ZENMAI_DONE);
            GameObject.SetActive(false);
        }
    }

    public void CloseZenmai()
    {
        GameObject.SetActive(false);
        Zenmai_Select?.Invoke(ZENMAI_CLOSE);
    }

    /// <summary>A hidden view plays no further turns.</summary>
    protected override void OnDisable() => CancelInvoke();

    protected override void OnDestroy()
    {
        foreach (var f in zenmaiImgs)
            if (f is { IsDestroyed: false } && f != GameObject) f.Destroy();
    }
}
