using System.Collections;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The action view of the escape scene: plays one of three short frame animations over the room (the green pills in the
/// green bottle, the acid opening the iron box, the painting being folded) and reports its end through
/// <see cref="Action_Select"/>. The frames are objects of the layout; the view only shows and hides them in turn.
/// </summary>
public sealed class ActionItemView : Component
{
    public const string TAG = "ActionItemView";

    /// <summary>Seconds each frame stays up.</summary>
    public const float FRAME_WAIT = 1f;

    public const int ACTION_BOTTLE = 1;
    public const int ACTION_BOX = 2;
    public const int ACTION_PICTURE = 3;

    /// <summary>Raised at the end of an animation: 1 the bottle, 2 the box, 3 the picture.</summary>
    public static event Action<int>? Action_Select;

    public GameObject Bottle_parent = null!;
    public GameObject Box_parent = null!;
    public GameObject Picture_parent = null!;

    /// <summary>The bottle's frames 0 to 2.</summary>
    public GameObject[] Bottle = Array.Empty<GameObject>();

    /// <summary>The box's frames 0 to 4.</summary>
    public GameObject[] Box = Array.Empty<GameObject>();

    /// <summary>The picture's frames 0 to 2.</summary>
    public GameObject[] Picture = Array.Empty<GameObject>();

    public void Show_Bottle()
    {
        GameObject.SetActive(true);
        Bottle_parent.SetActive(true);
        StartCoroutine(BottleRoutine());
    }

    public void Show_Box()
    {
        Box_parent.SetActive(true);
        GameObject.SetActive(true);
        StartCoroutine(BoxRoutine());
    }

    public void Show_Picture()
    {
        GameObject.SetActive(true);
        Picture_parent.SetActive(true);
        StartCoroutine(PictureRoutine());
    }

    IEnumerator BottleRoutine()
    {
        yield return Frames(Bottle);
        Action_Select?.Invoke(ACTION_BOTTLE);
        foreach (var f in Bottle) f.SetActive(false);
        GameObject.SetActive(false);
    }

    IEnumerator BoxRoutine()
    {
        yield return Frames(Box);
        Action_Select?.Invoke(ACTION_BOX);
        GameObject.SetActive(false);
    }

    IEnumerator PictureRoutine()
    {
        yield return Frames(Picture);
        Action_Select?.Invoke(ACTION_PICTURE);
        GameObject.SetActive(false);
    }

    /// <summary>Each frame in turn, the one before it hidden, one wait apiece; the last frame stays shown. A run starts
    /// from frame 0 alone, even after a run that was cut short or one that left its last frame up.</summary>
    static IEnumerator Frames(GameObject[] frames)
    {
        for (int i = 1; i < frames.Length; i++) frames[i].SetActive(false);
        for (int i = 0; i < frames.Length; i++)
        {
            if (i > 0) frames[i - 1].SetActive(false);
            frames[i].SetActive(true);
            yield return new WaitForSeconds(FRAME_WAIT);
        }
    }
}
