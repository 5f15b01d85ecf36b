using System.Globalization;
using System.Text;
using SkiaSharp;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Tests;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Stage 1 played in the real window under a virtual display, with real clicks (xdotool) at the centres of the
/// controls as the templates lay them out, scaled from design units to the window, and real keys where a player would
/// press them. It starts from a store where the opening stories have been read and ends on the clear screen;
/// screenshots of the room, a close-up, the item bar with items, the menu, the hint screen and the clear screen are
/// kept in the test's folder.
/// </summary>
public class WindowStageOneTests
{
    const int WindowW = 540, WindowH = 960;
    const float Scale = WindowW / Design.Width;

    static readonly ResourceStore Assets = new(RepoPaths.Assets);

    /// <summary>The centre of a node of a template in design units; rooms sit in the room area 130 units down.</summary>
    static (float x, float y) Centre(string template, string path, float dy = 0)
    {
        var t = Assets.LoadTemplate(template) ?? throw new InvalidOperationException("no template " + template);
        var root = Templates.Build(t, Assets).Root;
        var o = root.Find(path) ?? throw new InvalidOperationException($"no {path} in {template}");
        var r = o.WorldRect;
        return (r.CenterX, r.CenterY + dy);
    }

    const float Room = 130;

    [SkippableFact]
    public void Stage_one_is_cleared_in_the_window_by_clicks()
    {
        Needs.Program("xvfb-run", "xvfb");
        Needs.Program("xauth", "xauth");
        Needs.Program("xdotool", "xdotool");
        Needs.Program("import", "imagemagick");
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "D");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.json"), $"{{\"{Util.StoryKey(0)}\":1,\"{Util.StoryKey(1)}\":1}}");

        var steps = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        string At((float x, float y) p) => $"{(p.x * Scale).ToString("0", inv)} {(p.y * Scale).ToString("0", inv)}";
        void Click((float x, float y) p, double after = 0.6)
        {
            steps.AppendLine($"click {At(p)}");
            steps.AppendLine($"sleep {after.ToString("0.0#", inv)}");
        }
        // The game saves its progress at the end of the frame that wrote it: the file tells when a step has happened.
        void Await(string key) => steps.AppendLine($"await '\"{key}\"'");
        void ClickUntil((float x, float y) p, string key) => steps.AppendLine($"click_until {At(p)} '\"{key}\"'");
        void Key(string key, double after = 0.8) => steps.AppendLine($"xdotool key --window \"$wid\" {key}\nsleep {after.ToString("0.0#", inv)}");
        void Shot(string name) => steps.AppendLine($"import -window \"$wid\" \"{dir}/{name}.png\"");
        var text = (540f, 1500f); // the pop's text box; below every room control and the close-ups' back plates
        const string Hud = "Prefab/UIParts/PlayModeHud", Box = "Prefab/UIParts/ItemBox";
        var ok = Centre(Box, "itemPopPanel/Panel/OkButton");
        var slot0 = Centre(Box, "itemBgList/bg00");
        var left = Centre(Hud, "MoveParts/MoveParts_Left");
        var right = Centre(Hud, "MoveParts/MoveParts_Right");
        var back = Centre("Prefab/ST01/Stage1_2", "zoomView/back", Room);
        var tutorialOk = Centre("Prefab/UIParts/TutorialPanel", "Panel/OkButton");

        Click(Centre("Prefab/Scenes/TitleScene", "Title/canvasUI/second"), 2);
        Click(Centre("Prefab/Scenes/StageSelectScene", "StageSelect/canvasUI/btns/Stage01"), 1);
        Await(Util.StoryKey(2));
        steps.AppendLine("sleep 8");
        ClickUntil(text, Util.PopKey(100));
        Await(Util.TUTO_01);
        Click(tutorialOk);
        Shot("room");
        Click(left);
        Click(Centre("Prefab/ST01/Stage1_1", "match", Room));
        ClickUntil(ok, Util.GetItemKey("item_03"));
        Await(Util.TUTO_02);
        Click(tutorialOk);
        Click(right);
        Click(Centre("Prefab/ST01/Stage1_2", "Sheet", Room));
        Click(slot0);
        Click(Centre("Prefab/ST01/Stage1_2", "zoomView/contents/zoomView_bg01/BlankSheet", Room));
        Await("ST01_02_USE_MATCH");
        Shot("closeup");
        ClickUntil(text, Util.PopKey(101));
        Click(back);
        Click(right);
        Click(Centre("Prefab/ST01/Stage1_3", "map", Room));
        ClickUntil(ok, Util.GetItemKey("item_01"));
        ClickUntil(text, Util.PopKey(2));
        Click(Centre("Prefab/ST01/Stage1_3", "SuggestionBox", Room));
        foreach (var (dial, n) in new[] { (1, 3), (2, 1), (3, 7) })
            for (int k = 0; k < n; k++) Click(Centre("Prefab/ST01/Stage1_3", $"zoomView/contents/zoomView_bg01/dials/ups/up{dial}", Room), 0.35);
        Await("ST01_03_UNLOCK");
        ClickUntil(text, Util.PopKey(102));
        steps.AppendLine("sleep 2.5");
        Click(Centre("Prefab/ST01/Stage1_3", "paper", Room));
        ClickUntil(ok, Util.GetItemKey("item_05"));
        Shot("items");
        Click(Centre(Hud, "menuBtns/MenuButton"), 1.2);
        Shot("menu");
        Key("Escape");
        Click(Centre(Hud, "menuBtns/HintButton"), 1.2);
        Shot("hint");
        Key("Escape");
        Click(left);
        Click(Centre("Prefab/ST01/Stage1_2", "Padlock", Room));
        foreach (var (dial, n) in new[] { (0, 14), (1, 15), (2, 4), (3, 13) })
            for (int k = 0; k < n; k++) Click(Centre("Prefab/ST01/Stage1_2", $"zoomView/contents/zoomView_bg03/dials/ups/up{dial}", Room), 0.3);
        Await("ST01_02_UNLOCK");
        steps.AppendLine("sleep 3");
        Click(Centre("Prefab/ST01/Stage1_2", "door_open", Room));
        Await(Util.StageClearKey(1));
        steps.AppendLine("sleep 7");
        Shot("clear");

        var script = $$"""
            set -u
            {{GameProcess.StartInWindow($"--data-dir \"{data}\" --size {WindowW}x{WindowH}", $"{dir}/out.txt")}}
            progress="{{data}}/progress.json"
            click() { xdotool mousemove --window "$wid" $1 $2 mousedown 1 sleep 0.05 mouseup 1; }
            await() { for i in $(seq 1 300); do grep -q "$1" "$progress" 2>/dev/null && return 0; sleep 0.2; done; echo "timed out waiting for $1"; kill $pid; exit 12; }
            click_until() { for i in $(seq 1 200); do grep -q "$3" "$progress" 2>/dev/null && return 0; click $1 $2; sleep 0.4; done; echo "timed out clicking for $3"; kill $pid; exit 13; }
            sleep 2.5
            {{steps}}
            kill -0 $pid || { echo "the game died"; exit 11; }
            kill -TERM $pid
            wait $pid
            echo "exit=$?"
            """;
        GameProcess.RunInVirtualDisplay(dir, "window", script, 600_000, new() { ["SDL_AUDIO_DRIVER"] = "dummy-none" });

        var progress = File.ReadAllText(Path.Combine(data, "progress.json"));
        Assert.Contains($"\"{Util.StageClearKey(1)}\": 1", progress.Replace("\":1", "\": 1"));
        foreach (var key in new[] { "ST01_02_USE_MATCH", "ST01_03_UNLOCK", "ST01_02_UNLOCK", Util.GetItemKey("item_05") })
            Assert.Contains($"\"{key}\": 1", progress.Replace("\":1", "\": 1"));
        foreach (var name in new[] { "room", "closeup", "items", "menu", "hint", "clear" })
        {
            using var bmp = SKBitmap.Decode(Path.Combine(dir, name + ".png"));
            Assert.NotNull(bmp);
            var colours = new HashSet<SKColor>();
            for (int y = 0; y < bmp.Height; y += 8)
                for (int x = 0; x < bmp.Width; x += 8)
                    colours.Add(bmp.GetPixel(x, y));
            Assert.True(colours.Count > 30, $"{name}.png looks blank ({colours.Count} colours)");
        }
        Console.WriteLine("window screenshots: " + dir);
    }
}
