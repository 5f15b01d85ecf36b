using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The no-network notice: a full-screen panel that blocks play and says that there is no connection.</summary>
public sealed class NetWorkChecker : Component
{
    public const string TAG = "NetWorkChecker";

    public Canvas canvasUI = null!;
    public GameObject CoverObject = null!;

    protected override void Awake()
    {
        Util.ApplyLayoutRule(canvasUI);
    }

    public void Show() => CoverObject.SetActive(true);

    public void Hide() => CoverObject.SetActive(false);
}
