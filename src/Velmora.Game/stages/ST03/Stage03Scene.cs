/*
 * Connects the numbered events of the four ward rooms to their effects. Subscribe attaches a
 * handler per room, the handler passes room number and id to Answer, and Answers fills the table
 * under [room, id]. Some answers call back into the room: TapTuru raises 1, t[3, 1] asks for
 * item_16, then GetTuru cuts the crane down.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Stage 3, the south wing's ward: the cutter and the paper crane, さくら's diary, the nurse call and the ward door.</summary>
public sealed class Stage03Scene : StageScene
{
    protected override int FirstPop => 11;

    protected override void Subscribe()
    {
        Listen(SelectSt03_01, h => Stage03_01.SelectSt03_01 += h, h => Stage03_01.SelectSt03_01 -= h);
        Listen(SelectSt03_02, h => Stage03_02.SelectSt03_02 += h, h => Stage03_02.SelectSt03_02 -= h);
        Listen(SelectSt03_03, h => Stage03_03.SelectSt03_03 += h, h => Stage03_03.SelectSt03_03 -= h);
        Listen(SelectSt03_04, h => Stage03_04.SelectSt03_04 += h, h => Stage03_04.SelectSt03_04 -= h);
    }

    public void SelectSt03_01(int id) => Answer(1, id);
    public void SelectSt03_02(int id) => Answer(2, id);
    public void SelectSt03_03(int id) => Answer(3, id);
    public void SelectSt03_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Give("item_16");

        t[2, 1] = () => Give("item_14");

        t[3, 1] = () => Use("item_16", () => Call<Stage03_03>(r => r.GetTuru()), () => Pop(12));
        t[3, 4] = () =>
        {
            // Both conditions must hold; otherwise pop 105 appears and item_21 is not consumed.
            if (Selected("item_21") && Util.isWatchedDetail("item_20"))
            {
                Call<Stage03_03>(r => r.TapOrigami03());
                Consume("item_21");
            }
            else Pop(105);
        };
        // Only logs, since NarceCall has already stored the key that t[4, 4] reads.
        t[3, 3] = () => Log.Debug("NarceCallOK2");
        t[3, 5] = () =>
        {
            Se(SEConst.push);
            Pop(71);
        };
        t[3, 6] = () => Pop(78);

        t[4, 1] = () => Give("item_21");
        t[4, 2] = () => Give("item_15");
        t[4, 3] = () => PopGoal(() =>
        {
            Se(SEConst.galas);
            Pop(13);
        });
        // Raised by Stage03_04.Show, so a nurse call answered in room 3 opens the door when room 4
        // is shown.
        t[4, 4] = () =>
        {
            if (Util.IsKeyOne(Stage03_03.ST03_03_NARCE_CALL_OK)) Call<Stage03_04>(r => r.DoorOpen());
            Log.Debug("0304 Show");
        };
    }
}
