/*
 * Plays the npc-arena scene twice in the real game, once by touch and once by keyboard and mouse.
 * The touch run follows the wording of the use prompt as the input device changes; the other gives
 * squad orders and then compares two screenshots to prove that the debug view draws something.
 * Text and marker checks happen inside the scripts, pixel checks after the process has ended.
 */
namespace Hotzone.Tests.EndToEnd;

public class NpcArenaTouchEndToEndTests
{
    // A touch player: the first touch brings up the on-screen controls and the use prompt names the USE button; a tap
    // on it orders the soldier in front, and a key press names the keyboard's control again.
    [XvfbFact]
    public void TheUseButtonOrdersTheSoldierAndThePromptNamesIt()
    {
        // The prompt is read as "X" before any touch, so the later "USE" must come from the touch
        // at (640, 200). The action text changes from "Follow me" to "Hold here" once the order is
        // taken, which shows that the tap on Btn_Use reached the soldier. F9 serves here as the
        // key press that brings "X" back.
        var game = new GameProcess().Run("""
            wait-frames 60
            expect text txt_UseKey "X"
            expect text txt_UseAction "Follow me"
            touch 640 200
            wait-frames 3
            expect text txt_UseKey "USE"
            screenshot {shots}/touch-follow-me.png
            touch Btn_Use
            wait-frames 3
            expect text txt_UseAction "Hold here"
            expect text txt_UseKey "USE"
            screenshot {shots}/touch-hold-here.png
            tap F9
            wait-frames 3
            expect text txt_UseKey "X"
            quit
            """, "--scene npc-arena");
        Assert.True(game.ExitCode == 0, game.Describe());
        foreach (var shot in new[] { "touch-follow-me", "touch-hold-here" }) GameProcess.AssertNotBlank(game.Shot(shot));
    }
}

public class NpcArenaEndToEndTests
{
    [XvfbFact]
    public void ThePlayerOrdersTheSquadIntoAFirefightAndTheDebugViewShowsWhatEveryNpcSees()
    {
        // The order of steps matters: the soldier must be following before the walk past the
        // trigger, and the view is tilted by 80 before T so that the order lands on the ground,
        // then tilted back for the firefight picture.
        var game = new GameProcess().Run("""
            wait-frames 60
            screenshot {shots}/start.png
            # use the soldier in front: he follows
            tap X
            wait-frames 30
            # walk past the sandbags' move trigger: the follower is sent forward
            hold W 6
            wait-frames 30
            # aim at the ground ahead and send the squad there
            mouse-move 0 80
            wait-frames 5
            tap T
            wait-frames 20
            expect active "Command Marker"
            screenshot {shots}/command.png
            mouse-move 0 -80
            wait 6
            screenshot {shots}/firefight.png
            tap F3
            wait-frames 3
            screenshot {shots}/debug.png
            quit
            """, "--scene npc-arena");
        Assert.True(game.ExitCode == 0, game.Describe());
        foreach (var shot in new[] { "start", "command", "firefight", "debug" }) GameProcess.AssertNotBlank(game.Shot(shot));

        // the debug shapes are drawn in pure red, green, blue and yellow: the debug view adds many such pixels
        static int DebugPixels(string path)
        {
            var png = Engine.Tests.Rendering.PngImage.Load(path);
            int n = 0;
            // Samples every second pixel both ways, so one count stands for about four pixels;
            // rows above 140 are left out of both pictures.
            for (int y = 140; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                // Yellow such as (255, 255, 0) passes by the last case, while white fails them all
                // because each needs at least one channel below 30.
                bool pure = (r > 230 && g < 30 && b < 30) || (g > 230 && r < 30 && b < 30) || (b > 230 && r < 30 && g < 30) || (r > 230 && g > 220 && b < 30);
                if (pure) n++;
            }
            return n;
        }
        int before = DebugPixels(game.Shot("firefight")), after = DebugPixels(game.Shot("debug"));
        // The fight goes on between the two shots, so some pure pixels may come and go by
        // themselves; the margin of 200 samples, roughly 800 pixels, keeps that from passing as
        // the debug view.
        Assert.True(after > before + 200, $"debug-coloured pixels: {before} before F3, {after} after");
    }
}
