using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.FpKit;

namespace Hotzone.Npc;

public sealed partial class AI : ICommandable
{
    /// <summary>A use less than this long after the last accepted order gives no order; a quick use counts towards the joke.</summary>
    public const float OrderSpacing = 0.5f;
    public const float DebugSphereRadius = 0.2f;

    /// <summary>What the use prompt says on an NPC that would start following, and on one that would stay.</summary>
    public string followPrompt = "Follow me";
    public string holdPrompt = "Hold here";

    /// <summary>The order a use gives: only a faction-1 NPC that follows on use takes one.</summary>
    string? ICommandable.UsePrompt => factionNum == 1 && followOnUse ? followPlayer ? holdPrompt : followPrompt : null;

    /// <summary>
    /// The player's use action. On a faction-1 NPC that follows on use it toggles following (an NPC that followed
    /// stays where it stands), cancels a move order, says a stay or follow line and turns to the player; a long run
    /// of quick uses makes it tell a joke. Any other NPC ignores it.
    /// </summary>
    public void CommandNPC()
    {
        float now = Time.Now;
        if (factionNum == 1 && followOnUse && now > commandedTime + OrderSpacing)
        {
            cancelRotate = false;
            orderedMove = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform.Exists())
            {
                StartTurn(playerTransform.Position, 10f, 2f, false);
            }
            bool jokeQuiet = jokeFx is null || jokePlaying + jokeFx.Length < now;
            if (followPlayer)
            {
                if ((stayFx1 is not null || stayFx2 is not null) && jokeQuiet) NpcVoice.SayOneOf(vocalFx, stayFx1, stayFx2);
                startPosition = Transform.Position;
                followPlayer = false;
            }
            else
            {
                if ((followFx1 is not null || followFx2 is not null) && jokeQuiet) NpcVoice.SayOneOf(vocalFx, followFx1, followFx2);
                followPlayer = true;
            }
        }

        if (jokeFx is not null && factionNum == 1 && followOnUse)
        {
            if (jokeCount == 0) talkedTime = now;
            if (now < talkedTime + OrderSpacing)
            {
                talkedTime = now;
                jokeCount++;
                if (jokeCount > jokeActivate)
                {
                    if (vocalFx.Exists())
                    {
                        if (jokeFx2 is not null) NpcVoice.SayOneOf(vocalFx, jokeFx, jokeFx2);
                        else NpcVoice.Say(vocalFx, jokeFx);
                    }
                    jokePlaying = now;
                    jokeCount = 0;
                }
            }
            else jokeCount = 0;
        }
    }

    /// <summary>
    /// The debug shapes (with <see cref="drawDebugGizmos"/> set, while the debug view is on): the position (yellow),
    /// the eye (red), the line of fire to the aim point (red when something is in the way, else green), the line to
    /// the target (yellow), the facing (green) and the agent's width at eye height (blue).
    /// </summary>
    public void DrawDebugShapes()
    {
        if (!drawDebugGizmos || !DebugDraw.Enabled) return;
        var t = Transform;
        var p = t.Position;
        var up = t.Up;
        var eye = p + up * eyeHeight;
        DebugDraw.WireSphere(p, DebugSphereRadius, Color.Yellow);
        DebugDraw.WireSphere(p + new Vector3(0f, eyeHeight, 0f), DebugSphereRadius, Color.Red);
        var aim = lastVisibleTargetPosition;
        var toAim = aim - eye;
        bool blocked = toAim.LengthSquared() > 1e-8f &&
                       Hitscan.Trace(eye, toAim, toAim.Length(), new ShooterFilter(t), out _);
        var lineColor = blocked ? Color.Red : Color.Green;
        DebugDraw.Line(eye, aim, lineColor);
        DebugDraw.WireSphere(aim, DebugSphereRadius, lineColor);
        if (target.Exists()) DebugDraw.Line(eye, target.Position + up * targetEyeHeight, Color.Yellow);
        DebugDraw.WireSphere(p + t.Forward * 0.6f + up * eyeHeight, DebugSphereRadius, Color.Green);
        var nav = GetComponent<NavMeshAgent>();
        if (nav is not null)
        {
            var f = t.Forward;
            var left = new Vector3(-f.Z, 0f, f.X);
            DebugDraw.WireSphere(eye + left * nav.Radius, DebugSphereRadius, Color.Blue);
            DebugDraw.WireSphere(eye - left * nav.Radius, DebugSphereRadius, Color.Blue);
        }
    }
}
