namespace Velmora.Game;

/// <summary>
/// Stage 9, the north wing's laboratory: the iron box and the acid that opens it, the receipt, the trust question
/// that the box's pops lead to, and (after the battle) the medicine cabinet with its six coloured bottles.
/// </summary>
public sealed class Stage09Scene : StageScene
{
    protected override int FirstPop => 48;

    /// <summary>The reagent bottles of the fume hood, events 1 to 3 in this order.</summary>
    public static readonly string[] Acids = { "item_61", "item_62", "item_63" };

    /// <summary>The pop each reagent bottle plays when tapped without the metal box selected.</summary>
    public static readonly int[] AcidPops = { 72, 73, 74 };

    /// <summary>The coloured bottles of the cabinet, events 6 to 11 in this order.</summary>
    public static readonly string[] Bottles = { "item_65", "item_66", "item_67", "item_68", "item_69", "item_75" };

    public const int FIRST_BOTTLE_EVENT = 6;

    protected override void Subscribe()
    {
        Listen(SelectSt09_01, h => Stage09_01.SelectSt09_01 += h, h => Stage09_01.SelectSt09_01 -= h);
        Listen(SelectSt09_02, h => Stage09_02.SelectSt09_02 += h, h => Stage09_02.SelectSt09_02 -= h);
        Listen(SelectSt09_03, h => Stage09_03.SelectSt09_03 += h, h => Stage09_03.SelectSt09_03 -= h);
        Listen(SelectSt09_04, h => Stage09_04.SelectSt09_04 += h, h => Stage09_04.SelectSt09_04 -= h);
    }

    public void SelectSt09_01(int id) => Answer(1, id);
    public void SelectSt09_02(int id) => Answer(2, id);
    public void SelectSt09_03(int id) => Answer(3, id);
    public void SelectSt09_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Give("item_72");
        t[2, 1] = () => Give("item_70");
        t[3, 1] = () => Give("item_64");
        // The lab door: shut until the stage is cleared (the clear itself comes from the end of pop 55).
        t[3, 3] = () =>
        {
            if (Util.isClearStage(9)) Escape?.Stage_GoNext();
        };
        for (int k = 0; k < Acids.Length; k++)
        {
            string acid = Acids[k];
            int pop = AcidPops[k];
            t[4, k + 1] = () =>
            {
                if (Selected("item_72"))
                {
                    Se(SEConst.tap);
                    Escape?.SelectBottle(acid);
                    Call<Stage09_04>(r => r.HidezoomView());
                }
                else Pop(pop);
            };
        }
        t[4, 4] = () => Use("item_89", () =>
        {
            Se(SEConst.door_unlock);
            Call<Stage09_04>(r => r.UnlockDoor());
            Consume("item_89");
        });
        t[4, 5] = () => Pop(Util.IsKeyOne(Util.WATCH_ST10_GEDOKU_HINT) ? 59 : 110);
        for (int k = 0; k < Bottles.Length; k++)
        {
            string bottle = Bottles[k];
            t[4, FIRST_BOTTLE_EVENT + k] = () =>
            {
                if (Util.IsKeyOne(Util.GEDOKU_GET)) return;
                Se(SEConst.tap);
                if (Selected("item_84"))
                {
                    Escape?.SelectBottle2(bottle);
                    return;
                }
                Escape?.SelectBottle3(bottle);
                Call<Stage09_04>(r => r.HidezoomView());
            };
        }
    }
}
