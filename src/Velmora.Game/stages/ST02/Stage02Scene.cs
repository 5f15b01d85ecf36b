/*
 * Answers the events of four rooms and carries effects from one room to another. Each room's
 * static event reaches Answer with its room number, and the table then gives an item, shows a pop
 * or calls back into the room. Progress made in room 4 is read from a saved key and decides how
 * room 2's door and light respond.
 */
namespace Velmora.Game;

/// <summary>Stage 2, the south wing's lift hall: the shaken tree, the money changer, the control cabinet and the lift.</summary>
public sealed class Stage02Scene : StageScene
{
    protected override int FirstPop => 4;

    protected override void Subscribe()
    {
        Listen(SelectSt02_01, h => Stage02_01.SelectSt02_01 += h, h => Stage02_01.SelectSt02_01 -= h);
        Listen(SelectSt02_02, h => Stage02_02.SelectSt02_02 += h, h => Stage02_02.SelectSt02_02 -= h);
        Listen(SelectSt02_03, h => Stage02_03.SelectSt02_03 += h, h => Stage02_03.SelectSt02_03 -= h);
        Listen(SelectSt02_04, h => Stage02_04.SelectSt02_04 += h, h => Stage02_04.SelectSt02_04 -= h);
    }

    public void SelectSt02_01(int id) => Answer(1, id);
    public void SelectSt02_02(int id) => Answer(2, id);
    public void SelectSt02_03(int id) => Answer(3, id);
    public void SelectSt02_04(int id) => Answer(4, id);

    protected override void Answers(AnswerTable t)
    {
        t[1, 1] = () => Give("item_12");

        t[2, 2] = () => Give("item_09");
        t[2, 3] = Goal;
        // Without power the door only shows pop 5, the same pop event 6 shows.
        t[2, 4] = () =>
        {
            if (IsPowerOn) Call<Stage02_02>(r => r.DoorOpen());
            else Pop(5);
        };
        t[2, 6] = () => Pop(5);
        t[2, 5] = () =>
        {
            if (IsPowerOn) Call<Stage02_02>(r => r.Light_On());
        };

        t[3, 1] = () => Use("item_12", () =>
        {
            Call<Stage02_03>(r => r.Set100yen());
            Consume("item_12");
            Se(SEConst.push);
        });
        t[3, 2] = () => Call<Stage02_03>(r =>
        {
            // The key step needs the coin first and happens once: before Set100yen has taken
            // effect, or after Put_key, a press makes no sound and changes nothing.
            if (!r.isUse100 || r.isPutKey) return;
            Se(SEConst.push);
            r.Put_key();
        });
        t[3, 3] = () => Call<Stage02_03>(r =>
        {
            if (r.isPut10) return;
            Se(SEConst.push);
            r.Put_10Yen();
        });
        t[3, 4] = () => Give("item_10");
        t[3, 5] = () => Give("item_11");

        // When item_11 is not what gets used, the fallback picks its pop by selection: item_12
        // gives 6, anything else gives 7.
        t[4, 1] = () => Use("item_11", () =>
        {
            Call<Stage02_04>(r => r.NejiOpen());
            Se(SEConst.door_unlock);
            Consume("item_11");
        }, () => Pop(Selected("item_12") ? 6 : 7));
        t[4, 2] = () => Use("item_10", () =>
        {
            Call<Stage02_04>(r => r.CoverOpen2());
            Se(SEConst.door_open);
            Consume("item_10");
        });
        t[4, 3] = () => Velmora.Engine.Log.Debug("エレベーターOK");
        t[4, ZOOM_OPENED] = () => Pop(8);
    }

    /// <summary>
    /// Reads the saved key, not the room 4 object, so room 2 can test for power whether or not room
    /// 4 has been created.
    /// </summary>
    static bool IsPowerOn => Util.IsKeyOne(Stage02_04.ST02_04_CLEAR);

    /// <summary>The pops of two items of this stage, for a caller that announces them.</summary>
    public override void GetItem(string id)
    {
        if (id == "item_05") Pop(4);
        else if (id == "item_08") Pop(5);
    }
}
