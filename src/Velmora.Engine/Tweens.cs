using System.Numerics;

namespace Velmora.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack }

/// <summary>A running tween; <see cref="Cancel"/> stops it without its completion callback.</summary>
public sealed class Tween
{
    internal Tween(GameObject? owner, float from, float to, float duration, Action<float>? onUpdate, Action? onComplete, Ease ease)
    {
        Owner = owner; From = from; To = to; Duration = duration; OnUpdate = onUpdate; OnComplete = onComplete; Ease = ease;
    }

    public GameObject? Owner { get; }
    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    internal Action<float>? OnUpdate;
    internal Action? OnComplete;
    internal float Elapsed;
    public bool Done { get; internal set; }

    public void Cancel() => Done = true;

    internal static float Apply(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>
/// Value tweens: a float from a to b over t seconds, with per-frame and completion callbacks.
/// The first step happens in the next frame's tween phase. A tween whose owner object has been
/// destroyed stops quietly instead of calling into it.
/// </summary>
public sealed class TweenRunner
{
    readonly World world;
    readonly List<Tween> tweens = new();

    internal TweenRunner(World world) { this.world = world; }

    public int Count => tweens.Count(t => !t.Done);

    public Tween Value(GameObject? owner, float from, float to, float duration, Action<float>? onUpdate, Action? onComplete = null, Ease ease = Ease.Linear)
    {
        var t = new Tween(owner, from, to, Math.Max(0, duration), onUpdate, onComplete, ease);
        tweens.Add(t);
        return t;
    }

    /// <summary>Moves an object's local position to <paramref name="target"/>.</summary>
    public Tween MoveLocal(GameObject obj, Vector2 target, float duration, Action? onComplete = null, Ease ease = Ease.Linear)
    {
        var start = obj.LocalPosition;
        return Value(obj, 0, 1, duration, k => obj.LocalPosition = Vector2.Lerp(start, target, k), onComplete, ease);
    }

    /// <summary>Stops every tween owned by the object (without completion callbacks).</summary>
    public void Cancel(GameObject owner)
    {
        foreach (var t in tweens) if (t.Owner == owner) t.Done = true;
    }

    public void CancelAll()
    {
        foreach (var t in tweens) t.Done = true;
    }

    public bool IsTweening(GameObject owner) => tweens.Any(t => !t.Done && t.Owner == owner);

    internal void Advance(float dt)
    {
        foreach (var t in tweens.ToArray())
        {
            if (t.Done) continue;
            if (t.Owner is { IsDestroyed: true }) { t.Done = true; continue; }
            t.Elapsed += dt;
            float k = t.Duration <= 0 ? 1 : Math.Clamp(t.Elapsed / t.Duration, 0, 1);
            float v = t.From + (t.To - t.From) * Tween.Apply(t.Ease, k);
            try
            {
                t.OnUpdate?.Invoke(v);
                if (k >= 1 && !t.Done)
                {
                    t.Done = true;
                    t.OnComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                t.Done = true;
                Log.Warn($"tween failed: {e}");
            }
        }
        tweens.RemoveAll(t => t.Done);
    }
}
