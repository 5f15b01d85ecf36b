using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// A small notice over every scene, shown once in a run when progress or settings cannot be saved (a full disk, a
/// folder that became read-only). It takes no taps and goes away by itself; the log says the details. It lives with
/// the persistent game object, so no scene has to know about it.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string TAG = "SaveNotice";

    /// <summary>How long the notice stays, in seconds.</summary>
    public const float SHOW_SECONDS = 8f;

    public Canvas canvasUI = null!;
    public GameObject NoticeObject = null!;

    /// <summary>Set once the notice has been shown in this run; it is not shown again.</summary>
    [NotBound] public bool wasShown;

    [NotBound] public float shownFor;

    protected override void Awake()
    {
        Util.ApplyLayoutRule(canvasUI);
    }

    protected override void Update(float deltaTime)
    {
        if (!wasShown)
        {
            if (World.Prefs.SaveProblem is null && Settings.SaveProblem is null) return;
            wasShown = true;
            shownFor = 0;
            NoticeObject.SetActive(true);
            return;
        }
        if (!NoticeObject.ActiveSelf) return;
        shownFor += deltaTime;
        if (shownFor >= SHOW_SECONDS) NoticeObject.SetActive(false);
    }
}
