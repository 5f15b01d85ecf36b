using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Stage 4, the central wing's dark corridor: every room is dark until the lit alcohol lamp is confirmed; the small
/// key opens the fire-extinguisher box, whose rotating tiles reveal a hidden iron door that the old key unlocks.
/// </summary>
public sealed class Stage04Scene : StageScene, ILampStage
{
    public const string ST04_LUMP_USE = ILampStage.ST04_LUMP_USE;

    protected override int FirstPop => 16;

    protected override void Subscribe()
    {
        Listen(SelectSt04_01, h => Stage04_01.SelectSt04_01 += h, h => Stage04_01.SelectSt04_01 -= h);
        Listen(SelectSt04_02, h => Stage04_02.SelectSt04_02 += h, h => Stage04_02.SelectSt04_02 -= h);
        Listen(SelectSt04_03, h => Stage04_03.SelectSt04_03 += h, h => Stage04_03.SelectSt04_03 -= h);
        Listen(SelectSt04_04, h => Stage04_04.SelectSt04_04 += h, h => Stage04_04.SelectSt04_04 -= h);
    }

    public void SelectSt04_01(int id) => Answer(1, id);
    public void SelectSt04_02(int id) => Answer(2, id);
    public void SelectSt04_03(int id) => Answer(3, id);
    public void SelectSt04_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 2] = () => Pop(19);
        t[2, 1] = () => Give("item_29");
        t[3, 1] = () => Give("item_30");
        t[3, 2] = () => Give("item_36");
        t[4, 1] = () => Use("item_15", () =>
        {
            Call<Stage04_04>(r => r.UnLock());
            Consume("item_15");
            Se(SEConst.door_unlock);
        });
        t[4, 2] = () => Use("item_36", () =>
        {
            Se(SEConst.door_unlock);
            Call<Stage04_04>(r => r.DoorUnLock());
            Consume("item_36");
        });
        t[4, 3] = () => PopGoal(() => Pop(21));
    }

    /// <summary>Each room lights up as it is shown once the lamp has been lit, also one built in the dark.</summary>
    public override void Show(int pid)
    {
        if (pid is < 0 or > 3) return;
        if (Util.IsKeyOne(ST04_LUMP_USE)) ShownRoom<Stage04Room>()?.RemoveDark();
        base.Show(pid);
    }

    /// <summary>The lit lamp confirmed here: the room the player stands in lights up at once.</summary>
    public void GetLump(int pid)
    {
        if (pid is >= 0 and <= 3) ShownRoom<Stage04Room>()?.RemoveDark();
        Util.SetKey(ST04_LUMP_USE);
        Pop(18);
    }
}

/// <summary>What the four rooms of stage 4 share: the darkness overlay, gone once the lamp has been lit.</summary>
public abstract class Stage04Room : RoomController
{
    public GameObject dark = null!;

    protected override void Restore()
    {
        if (IsSet(Stage04Scene.ST04_LUMP_USE)) dark.SetActive(false);
    }

    public void RemoveDark()
    {
        if (dark.ActiveSelf) dark.SetActive(false);
    }

    public bool IsDark => dark.ActiveSelf;
}
