/*
 * Gives the movement tests a character at rest: the constructor loads the scene, adds what the
 * test asks for, spawns the rig just above the floor and runs one second. The component properties
 * look up the active character on each read, so they follow a change of character.
 */
using System.Numerics;
using Hotzone.Cameras;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Physics;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

/// <summary>A floor box (top at y = 0) with the player rig standing on it, on the headless host with scripted input.</summary>
sealed class MovementFixture : IDisposable
{
    public readonly GameTestHost T;
    public PlayerRig Rig = null!;
    public GameObject Player => Rig.Active!;
    public PlayerWalker Walker => Player.GetComponent<PlayerWalker>()!;
    public LookController Look => Player.GetComponentInChildren<LookController>()!;
    public CameraControl Camera => Player.GetComponentInChildren<CameraControl>()!;
    public ScriptedInput Keys => T.Input.Scripted;

    public MovementFixture(Action<Engine.Scenes.Scene>? extra = null, float floorSize = 60f, GameTestHost? host = null)
    {
        T = host ?? new GameTestHost();
        T.Load("movement", scene =>
        {
            var floor = new GameObject("Floor", scene);
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(floorSize, 1f, floorSize);
            extra?.Invoke(scene);
            Rig = T.PlayerRig(new Vector3(0f, 0.05f, 0f));
        });
        T.Seconds(1f); // settle on the floor
    }

    public Vector3 Position => Player.Transform.Position;

    public void Hold(Key key, float seconds)
    {
        Keys.Press(key);
        T.Seconds(seconds);
        Keys.Release(key);
    }

    /// <summary>
    /// Steps one frame with the key down and one with it up, so a toggle sees both edges and a
    /// second Tap counts as a new press.
    /// </summary>
    public void Tap(Key key)
    {
        Keys.Press(key);
        T.Step();
        Keys.Release(key);
        T.Step();
    }

    /// <summary>
    /// Ends the host too, even one the caller passed in.
    /// </summary>
    public void Dispose() => T.Dispose();
}
