using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The doll: a red and a blue version of the same three-frame animation on one picture (the doll, the doll opening,
/// what it held dropping out), reported through <see cref="Ningyo_Select"/>. The view stays up afterwards.
/// </summary>
public sealed class NingyoView : Component
{
    public const float FRAME_WAIT = 1f;

    public const int NINGYO_RED = 1;
    public const int NINGYO_BLUE = 2;

    /// <summary>Raised at the end of an animation: 1 the red doll, 2 the blue one.</summary>
    public static event Action<int>? Ningyo_Select;

    /// <summary>The picture that shows the doll.</summary>
    public Image Img = null!;

    /// <summary>The red doll's frames 0 to 2 (holders of the pictures; they are never shown themselves).</summary>
    public Image[] red_sps = Array.Empty<Image>();

    /// <summary>The blue doll's frames 0 to 2.</summary>
    public Image[] blue_sps = Array.Empty<Image>();

    public void Show_Ningyou_Red()
    {
        GameObject.SetActive(true);
        StartCoroutine(DollRoutine(red_sps, NINGYO_RED));
    }

    public void Show_Ningyou_Blue()
    {
        GameObject.SetActive(true);
        StartCoroutine(DollRoutine(blue_sps, NINGYO_BLUE));
    }

    IEnumerator DollRoutine(Image[] frames, int result)
    {
        Img.Picture = null;
        Img.Picture = PictureOf(frames, 0);
        yield return new WaitForSeconds(FRAME_WAIT);
        SoundControl.Instance.playSE(SEConst.door_open, false);
        Img.Picture = PictureOf(frames, 1);
        yield return new WaitForSeconds(FRAME_WAIT);
        SoundControl.Instance.playSE(SEConst.drop, false);
        Img.Picture = PictureOf(frames, 2);
        yield return new WaitForSeconds(FRAME_WAIT);
        Ningyo_Select?.Invoke(result);
    }

    static string? PictureOf(Image[] frames, int i) => i < frames.Length ? frames[i].Picture : null;
}
