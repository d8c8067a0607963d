/*
 * Plays levels 4 and 5 from scripts that steer the player by axis, key and mouse commands and read
 * NPC state by object path. GameProcess runs these windows at a fixed step of 1/60 s, and the
 * scripts depend on it: turns are counted in frames and walks in game seconds. Both end with a
 * zero exit code if each expectation held, after which the screenshots are checked for a real
 * picture.
 */
namespace Hotzone.Tests.EndToEnd;

// Levels with armed NPCs as a player plays them: the squad ordered forward, a hostile patrol engaged. Each run is a
// class of its own, so the runs go side by side.

public class SquadOrderedForwardEndToEndTests
{
    [XvfbFact]
    public void InTheUnderpassTheSquadmateFollowsOnUseGoesWhereHeIsSentAndTheWatersEdgeSendsTheOther()
    {
        // A look axis of 0.333333 turns half a degree per frame, so 64 frames make the 32 degrees
        // to the squadmate, and the same count with the sign reversed faces the street again. The
        // mouse move of 80 is undone by -80 in the same way. The followPlayer check before the tap
        // matters: it shows that the use key, not the level's setup, made him follow.
        var game = new GameProcess().Run("""
            wait-frames 60
            expect text EnemiesLeft "Enemies 9"
            expect value "Level4(Clone)/NPCs/Squad/Squad 1" AI.followPlayer = false
            # the squadmate stands ahead on the right, 32 degrees off the street: turn to him, walk up and use him
            axis "Look X" 0.333333
            wait-frames 64
            axis "Look X" 0
            wait 0.3
            hold W 0.9
            wait 0.2
            tap X
            wait-frames 30
            expect value "Level4(Clone)/NPCs/Squad/Squad 1" AI.followPlayer = true
            screenshot {shots}/recruited.png
            # back to the underpass, aim at the ground ahead and send him there
            axis "Look X" -0.333333
            wait-frames 64
            axis "Look X" 0
            wait 0.3
            mouse-move 0 80
            wait-frames 5
            tap T
            wait-frames 20
            expect active "Command Marker"
            expect value "Level4(Clone)/NPCs/Squad/Squad 1" AI.orderedMove = true
            screenshot {shots}/command.png
            mouse-move 0 -80
            wait-until value "Level4(Clone)/NPCs/Squad/Squad 1" AI.Transform.Position.Z > -20 6
            # walking to the water's edge sends the other squadmate forward
            hold W 3.5
            wait-frames 10
            expect value "Level4(Clone)/NPCs/Triggers/Water's Edge" MoveTrigger.Triggered = true
            wait-until value "Level4(Clone)/NPCs/Squad/Squad 2" AI.Transform.Position.Z > -12 15
            screenshot {shots}/forward.png
            quit
            """, "--level 4");
        // The exit code comes first, since a script that stopped early leaves later screenshots
        // untaken; Describe then shows the step that failed.
        Assert.True(game.ExitCode == 0, game.Describe());
        foreach (var shot in new[] { "recruited", "command", "forward" }) GameProcess.AssertNotBlank(game.Shot(shot));
    }
}

public class HostilePatrolEngagedEndToEndTests
{
    [XvfbFact]
    public void InTheNightMarketThePlayerAndTheSquadShootThePatrolDownAndTheCountStays()
    {
        // The turn uses the same rate as the level 4 run: 26 frames at half a degree give 13
        // degrees. Fire stays down until the corpse is active, so the kill does not hang on a
        // single shot. The enemy count is read at the start and after the death, and must be 12
        // both times.
        var game = new GameProcess().Run("""
            wait-frames 60
            expect text EnemiesLeft "Enemies 12"
            expect value "Level5(Clone)/NPCs/Hostiles/Patrol 2" CharacterHealth.Dead = false
            tap 2
            wait 1.0
            # the patrol has stopped by the east stalls, 13 degrees right of the street, trading fire with the squad
            axis "Look X" 0.333333
            wait-frames 26
            axis "Look X" 0
            wait 0.3
            button Aim down
            wait 0.4
            screenshot {shots}/aim.png
            button Fire down
            # the player's rounds meet the patrol, and it goes down
            wait-until value CombatHud CombatHud.LastHitTime > 0 6
            screenshot {shots}/fight.png
            wait-until active "Patrol 2 Corpse" 10
            expect value CombatHud CombatHud.LastKillTime > 0
            button Fire up
            button Aim up
            wait 1
            # an NPC's death is not one of the level's enemies
            expect text EnemiesLeft "Enemies 12"
            screenshot {shots}/down.png
            quit
            """, "--level 5");
        Assert.True(game.ExitCode == 0, game.Describe());
        foreach (var shot in new[] { "aim", "fight", "down" }) GameProcess.AssertNotBlank(game.Shot(shot));
    }
}
