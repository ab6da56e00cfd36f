/*
 * Builds one HUD, then runs the same per-frame path over and over on the calling thread and prints
 * the mean time, the 99th percentile, the draw command count and the bytes allocated per frame.
 * BuildHud creates the elements once and hands back a Hud holding the ones that change; the local
 * Frame function updates those, then lays out and draws into one reused list. Engine state is
 * static, so the run resets it before building and again after reporting.
 */
using System.Diagnostics;
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Bench;

/// <summary>
/// The UI's cost per frame on a race HUD at 1280 × 720, headless: laying out the canvas and emitting its draw
/// list. The HUD has speed, position and lap texts with a speed gauge, six standings rows in a vertical group,
/// six buttons, a masked minimap with markers and two pedals; the speed and the standings change every frame.
/// </summary>
public static class UiFrameBench
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 5000;

    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.Reset(clearSceneRegistrations: true);
        UiStyle.Install();
        // The size is set after the reset, which puts the screen back to its defaults, and before
        // the HUD is built.
        Screen.Width = 1280;
        Screen.Height = 720;
        var hud = BuildHud();

        var list = new DrawList2D();
        void Frame(int i)
        {
            hud.Update(i);
            // The list is reused, so it is emptied first; otherwise commands would pile up from
            // frame to frame.
            list.Clear();
            UiSystem.Layout();
            UiSystem.Draw(list);
        }

        for (int i = 0; i < WarmupFrames; i++) Frame(i);
        // Made before the allocation counter is read, so its 5000 doubles are not charged to the
        // frames.
        var times = new double[MeasuredFrames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            // The index carries on from the warm-up, so the timed frames are 300 to 5299 and the
            // animation does not jump back.
            Frame(WarmupFrames + i);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Read before the report, whose formatted strings would otherwise be counted.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int commands = list.Count;
        // Sorting makes the percentile a plain lookup: index 4950 of 5000, with 49 slower frames
        // above it.
        Array.Sort(times);
        // The mean covers the whole of Frame: the HUD update, the clear and the drawing as well as
        // the layout.
        Console.WriteLine($"ui-frame.layout: {times.Average():F4} ms");
        Console.WriteLine($"ui-frame.p99_ms: {times[(int)(MeasuredFrames * 0.99)]:F4} ms");
        Console.WriteLine($"ui-frame.commands: {commands} count");
        Console.WriteLine($"ui-frame.alloc_per_frame: {allocated / (double)MeasuredFrames:F0} B");
        EngineLoop.Reset(clearSceneRegistrations: true);
    }

    private sealed class Hud
    {
        public required Text Speed, Position, Laps;
        public required Image Gauge;
        public required Text[] Scores;
        /// <summary>
        /// Number texts made once, so changing the speed and scores builds no strings during the
        /// timed frames.
        /// </summary>
        private static readonly string[] speeds = Enumerable.Range(0, 200).Select(i => i.ToString()).ToArray();

        public void Update(int frame)
        {
            // Swings between 20 and 100 about every 126 frames; frame 0 gives 60, which fills the
            // gauge to 0.3.
            int s = 60 + (int)(40 * MathF.Sin(frame * 0.05f));
            Speed.Value = speeds[Math.Clamp(s, 0, 199)];
            Gauge.FillAmount = s / 200f;
            Position.Value = frame / 120 % 2 == 0 ? "3/6" : "2/6";
            // This text is joined anew every frame, so it adds to the allocation figure. The lap
            // steps every 600 frames: frame 1300 gives 3/3.
            Laps.Value = "Laps: " + (1 + frame / 600 % 3) + "/3";
            // Row 0 keeps its "---". The others step every tenth frame and get the same string
            // again in between; the remainder keeps the index inside the table.
            for (int i = 1; i < Scores.Length; i++) Scores[i].Value = speeds[(frame / 10 + i * 7) % 200];
        }
    }

    private static Hud BuildHud()
    {
        var canvas = UiFactory.CreateCanvas("HUD");
        var root = canvas.Transform;

        var position = UiFactory.CreateTitle(root, "Position", "3/6");
        position.RectTransform.Anchor(TextAnchor.UpperLeft, new Vector2(24, -16), new Vector2(220, 70));
        var laps = UiFactory.CreateText(root, "Laps", "Laps: 1/3", UiStyle.HeadingSize);
        laps.GameObject.AddComponent<Outline>();
        laps.RectTransform.Anchor(TextAnchor.UpperCenter, new Vector2(0, -20), new Vector2(320, 50));

        // The height is six rows of 40 plus five gaps of 4, so it must follow the row height and
        // spacing set below.
        var standings = UiFactory.CreateUiObject("Standings", root).Anchor(TextAnchor.UpperLeft, new Vector2(24, -100), new Vector2(260, 6 * 40 + 5 * 4));
        var vlg = standings.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = 4;
        vlg.ControlChildWidth = true;
        vlg.ChildForceExpandWidth = true;
        var scores = new Text[6];
        for (int i = 0; i < 6; i++)
        {
            var row = UiFactory.CreatePanel(standings.Transform, $"Row {i}", i == 2 ? UiStyle.Accent : UiStyle.PanelRaised, UiStyle.SmallRadius);
            // The width can stay 0 because the group controls it; the height of 40 is the row's
            // own.
            row.RectTransform.SizeDelta = new Vector2(0, 40);
            var ribbon = UiFactory.CreateImage(row.Transform, "Ribbon", null, UiStyle.PanelEdge);
            ribbon.RectTransform.Anchor(TextAnchor.MiddleLeft, new Vector2(4, 0), new Vector2(8, 32));
            UiFactory.CreateText(row.Transform, "Name", $"Driver {i + 1}", UiStyle.SmallSize, TextAnchor.MiddleLeft).RectTransform.Stretch(new RectOffset(18, 80, 0, 0));
            scores[i] = UiFactory.CreateText(row.Transform, "Score", i == 0 ? "---" : "+0", UiStyle.SmallSize, TextAnchor.MiddleRight);
            scores[i].RectTransform.Anchor(TextAnchor.MiddleRight, new Vector2(-8, 0), new Vector2(70, 36));
        }

        string[] buttons = { "Pause", "Camera", "Rescue", "Left", "Right", "Auto" };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiFactory.CreateButton(root, buttons[i], buttons[i].ToUpperInvariant(), ButtonLook.Secondary);
            // Two rows of three, filled from the right: button 4 lands at x -154, y -86.
            b.RectTransform.Anchor(TextAnchor.UpperRight, new Vector2(-24 - (i % 3) * 130, -16 - (i / 3) * 70), new Vector2(120, 60));
        }

        var mapTex = new Texture2D(128, 128) { Name = "minimap" };
        var mapFrame = UiFactory.CreatePanel(root, "Minimap", UiStyle.PanelDeep);
        mapFrame.RectTransform.Anchor(TextAnchor.LowerLeft, new Vector2(24, 24), new Vector2(180, 180));
        mapFrame.GameObject.AddComponent<Mask>();
        UiFactory.CreateRawImage(mapFrame.Transform, "Map", mapTex).RectTransform.Stretch(new RectOffset(6));
        for (int i = 0; i < 6; i++)
            UiFactory.CreateImage(mapFrame.Transform, $"Marker {i}", UiSprites.Circle, i == 2 ? UiStyle.Accent : Color.White)
                .RectTransform.Anchor(TextAnchor.MiddleCenter, new Vector2(-60 + i * 24, (i % 2) * 20), new Vector2(12, 12));

        var dial = UiFactory.CreateImage(root, "SpeedDial", UiSprites.Circle, UiStyle.Track);
        dial.RectTransform.Anchor(TextAnchor.LowerCenter, new Vector2(0, 16), new Vector2(170, 170));
        var gauge = UiFactory.CreateImage(dial.Transform, "Gauge", UiSprites.Circle, UiStyle.Accent);
        gauge.RectTransform.Stretch();
        // Update drives FillAmount, which needs the filled image type to show as a dial.
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        var speed = UiFactory.CreateText(dial.Transform, "Speed", "0", 56);
        speed.Bold = true;
        speed.GameObject.AddComponent<Outline>();
        speed.RectTransform.Stretch(new RectOffset(0, 0, 30, 50));
        UiFactory.CreateText(dial.Transform, "Unit", "mph", UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextMuted).RectTransform.Stretch(new RectOffset(0, 0, 110, 24));

        foreach (var (name, at) in new[] { ("Brake", TextAnchor.LowerLeft), ("Gas", TextAnchor.LowerRight) })
        {
            var pedal = UiFactory.CreateButton(root, name, name.ToUpperInvariant(), name == "Gas" ? ButtonLook.Primary : ButtonLook.Secondary);
            // Brake starts at 230 to clear the minimap, which ends at 24 + 180 = 204.
            float x = at == TextAnchor.LowerLeft ? 230 : -24;
            pedal.RectTransform.Anchor(at, new Vector2(x, 24), new Vector2(130, 170));
            pedal.GameObject.AddComponent<EventTrigger>();
        }
        return new Hud { Speed = speed, Position = position, Laps = laps, Gauge = gauge, Scores = scores };
    }
}
