using Velmora.Engine;

namespace Velmora.Game;

/// <summary>One of the escape scene's one-time tutorial panels: a heading, a short text and a button that closes it.
/// The scene shows it by activating its object; the texts are layout values of the scene.</summary>
public sealed class TutorialPanel : Component
{
    public Text Heading = null!;
    public Text Body = null!;

    public string heading = "";
    public string body = "";

    protected override void Awake()
    {
        Heading.Value = heading;
        Body.Value = body;
    }

    public void Close()
    {
        SoundControl.Instance.playSE(SEConst.tap, false);
        GameObject.SetActive(false);
    }
}
