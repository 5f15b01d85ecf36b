using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The title screen's controller.</summary>
public sealed class TitleManager : Component
{
    public Canvas canvas = null!;
    public GameObject continueLabel = null!;

    protected override void Awake()
    {
        if (!Util.PassStartupGuard()) return;
        Util.ApplyLayoutRule(canvas);
        continueLabel.SetActive(Util.isWatchedStory(0));
    }

    protected override void Start()
    {
        if (GameObject.FindWithTag(GameManager.TAG) is null) return;
        GameBoot.OnTitleShown(this);
    }

    /// <summary>The player tapped the title screen.</summary>
    public void TapScreen()
    {
        GameBoot.OnTitleTapped(this);
    }
}
