using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 4 room 1, the corridor's end: in the dark only the luminous exit sign shows.</summary>
public sealed class Stage04_01 : Stage04Room
{
    public static event Action<int>? SelectSt04_01;

    protected override void Raise(int id) => SelectSt04_01?.Invoke(id);

    public void TapYajirushi() => Raise(2);

    public override void Show() => Raise(6);
}
