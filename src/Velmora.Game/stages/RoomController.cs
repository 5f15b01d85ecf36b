using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Base of the forty room controllers (<c>Stage01_01</c> … <c>Stage10_04</c>). A room knows only its own objects:
/// it restores its saved state when first created, answers its controls, runs its puzzle, and reports everything that
/// concerns items, pops, modes or the exit by raising its class-wide room event, which its stage controller answers.
/// </summary>
public abstract class RoomController : Component
{
    /// <summary>The close-up overlay of the room (rooms without one have no such node).</summary>
    [Optional] public GameObject? zoomView;

    /// <summary>Raises the room's own event (<c>SelectStNN_MM</c>).</summary>
    protected abstract void Raise(int id);

    protected override void Awake() => Restore();

    /// <summary>Puts the room into its saved state: called once, when the room is first created in a visit.</summary>
    protected virtual void Restore() { }

    /// <summary>Called by the stage controller each time the room is shown (stages 1–5 and 9).</summary>
    public virtual void Show() { }

    // ---- pick-ups ---------------------------------------------------------------------------

    /// <summary>A pick-up: with room in the item bar, raise the event that gives the item and hide the object.</summary>
    protected void PickUp(int eventId, Action hide)
    {
        if (!GameManager.IsItemGetOK()) return;
        Raise(eventId);
        hide();
    }

    /// <summary>Hides a pick-up object once its item has ever been taken (restore).</summary>
    protected static void HideIfTaken(string item, GameObject? obj)
    {
        if (obj is not null && Util.isGetItem(item)) obj.SetActive(false);
    }

    // ---- close-ups ----------------------------------------------------------------------------

    /// <summary>Opens the close-up: raise 1000 and show it.</summary>
    protected void OpenZoom()
    {
        Raise(StageScene.ZOOM_OPENED);
        zoomView?.SetActive(true);
    }

    /// <summary>Shows one of a group of close-up contents and hides the rest.</summary>
    protected static void ShowOnly(GameObject? shown, params GameObject?[] group)
    {
        foreach (var g in group) g?.SetActive(g == shown);
    }

    public bool IsZoomOpen => zoomView is { ActiveSelf: true };

    /// <summary>The close-up's back control (and the end of a solved puzzle): "tap", raise 999, hide it.</summary>
    public virtual void HidezoomView()
    {
        Se(SEConst.tap);
        Raise(StageScene.ZOOM_CLOSED);
        zoomView?.SetActive(false);
    }

    // ---- dial locks ---------------------------------------------------------------------------

    /// <summary>A dial button of a lock: nothing once the lock is open; otherwise "push" and the move.</summary>
    protected static bool PressDial(bool open, Func<bool> move)
    {
        if (open) return false;
        Se(SEConst.push);
        move();
        return true;
    }

    /// <summary>Writes each dial's letter or digit into its window, in dial order.</summary>
    protected static void ShowDials(Velmora.Game.Stages.Widgets.DialRow dials, IReadOnlyList<Text> windows)
    {
        for (int i = 0; i < windows.Count && i < dials.Count; i++) windows[i].Value = dials.Text(i);
    }

    // ---- keys and sounds -------------------------------------------------------------------

    protected static bool IsSet(string key) => Util.IsKeyOne(key);

    protected static void SetKey(string key) => Util.SetKey(key);

    protected static void Se(string name) => SoundControl.Instance.playSE(name, false);

    protected override void OnDestroy()
    {
        if (zoomView is { IsDestroyed: false } z && !IsUnder(z, GameObject)) z.Destroy();
    }

    static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
