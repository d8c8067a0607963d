/*
 * Checks that scene-file JSON reaches the fields of the camera rig component. Both tests splice a
 * `CameraControl` entry into the small object tree that `Template` builds, then read the fields
 * back from the component on the root. Plain values run as one theory case per row of `Values` and
 * are read by reflection, while references are set together in one entry and compared by identity
 * with the objects of the built tree.
 */
using System.Numerics;
using Hotzone.Cameras;
using Hotzone.Engine.Core;
using Hotzone.Engine.Scenes;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Cameras;

/// <summary>Every public field of the camera rig is an authoring value a scene file can set.</summary>
public class RigAuthoringTests
{
    /// <summary>
    /// Each row holds the field's exact name, its JSON literal and the expected value. The last is
    /// compared boxed, so its type must be the field's own: `minZoom` is written 2 in JSON but
    /// expected as 2f. Rows are listed by hand, so a new field is covered only once it has one.
    /// </summary>
    public static TheoryData<string, string, object> Values => new()
    {
        { "constantLooking", "true", true },
        { "CameraAnglesAnim", "[1, 2, 3]", new Vector3(1, 2, 3) },
        { "allowThirdPerson", "false", false },
        { "allowFirstPerson", "false", false },
        { "thirdPersonActive", "true", true },
        { "camSmoothSpeed", "0.2", 0.2f },
        { "lerpSpeedAmt", "0.05", 0.05f },
        { "movingTime", "2.5", 2.5f },
        { "targetPos", "[4, 5, 6]", new Vector3(4, 5, 6) },
        { "camPos", "[7, 8, 9]", new Vector3(7, 8, 9) },
        { "tempLerpPos", "[1, 0, 1]", new Vector3(1, 0, 1) },
        { "viewUnderwater", "true", true },
        { "offset", "[0.4, 1.1]", new Vector2(0.4f, 1.1f) },
        { "minZoom", "2", 2f },
        { "maxZoom", "12", 12f },
        { "verticalMin", "-30", -30f },
        { "verticalMax", "80", 80f },
        { "tpPressTime", "1.5", 1.5f },
        { "rotating", "true", true },
        { "zoomDistance", "3", 3f },
        { "sphereSizeTpCol", "0.4", 0.4f },
        { "rayTestPadding", "-0.25", -0.25f },
        { "currentDistance", "-1", -1f },
        { "fpZoomHeadHeight", "1.3", 1.3f },
        { "tpModeSwitchZoomDist", "0.7", 0.7f },
    };

    /// <summary>
    /// The given text ends the root's component list, right after a comma, so it must be at least
    /// one complete JSON object with no trailing comma. The other components and the two children
    /// exist to give references something to point at.
    /// </summary>
    static GameObject Template(GameTestHost t, string components) =>
        SceneFiles.Install(t.World, GameTestHost.ContentRoot).BuildTemplateText(
            "{ \"name\": \"Rig\", \"children\": [ { \"name\": \"Pivot\", \"components\": [ { \"type\": \"LookController\" }, { \"type\": \"ViewAnimOffsets\" } ] },"
            + " { \"name\": \"Body\", \"components\": [ { \"type\": \"ThirdPersonBody\" } ] } ],"
            + " \"components\": [ { \"type\": \"PlayerWalker\" }, { \"type\": \"PlayerVitals\" }, { \"type\": \"WeaponSway\" }, "
            + components + " ] }", "templates/rig-test.json");

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueFieldIsSetFromTheFile(string field, string json, object expected)
    {
        using var t = new GameTestHost();
        var rig = Template(t, $"{{ \"type\": \"CameraControl\", \"{field}\": {json} }}").GetComponent<CameraControl>()!;
        // `GetField` finds only public fields, so a renamed field, or one turned into a property,
        // fails its row here.
        Assert.Equal(expected, typeof(CameraControl).GetField(field)!.GetValue(rig));
    }

    [Fact]
    public void TheReferenceFieldsAreSetFromTheFile()
    {
        using var t = new GameTestHost();
        // Paths start at the root's own name. A reference with "component" yields that component,
        // and one without yields the object, or its transform for `mainCameraTransform`.
        var root = Template(t, """
            { "type": "CameraControl", "playerObj": {"ref": "Rig"}, "weaponObj": {"ref": "Rig/Pivot"},
              "FPSWalkerComponent": {"ref": "Rig", "component": "PlayerWalker"},
              "MouseLookComponent": {"ref": "Rig/Pivot", "component": "LookController"},
              "VitalsComponent": {"ref": "Rig", "component": "PlayerVitals"},
              "SwayComponent": {"ref": "Rig", "component": "WeaponSway"},
              "ViewAnimsComponent": {"ref": "Rig/Pivot", "component": "ViewAnimOffsets"},
              "BodyObj": {"ref": "Rig/Body"}, "BodyComponent": {"ref": "Rig/Body", "component": "ThirdPersonBody"},
              "mainCameraTransform": {"ref": "Rig/Pivot"} }
            """);
        var rig = root.GetComponent<CameraControl>()!;
        // Unlike the paths in the JSON, `Find` starts below the root, hence no "Rig/" prefix.
        var pivot = root.Transform.Find("Pivot")!.GameObject;
        var body = root.Transform.Find("Body")!.GameObject;
        Assert.Same(root, rig.playerObj);
        Assert.Same(pivot, rig.weaponObj);
        Assert.Same(root.GetComponent<PlayerWalker>(), rig.FPSWalkerComponent);
        Assert.Same(pivot.GetComponent<LookController>(), rig.MouseLookComponent);
        Assert.Same(root.GetComponent<PlayerVitals>(), rig.VitalsComponent);
        Assert.Same(root.GetComponent<WeaponSway>(), rig.SwayComponent);
        Assert.Same(pivot.GetComponent<ViewAnimOffsets>(), rig.ViewAnimsComponent);
        Assert.Same(body, rig.BodyObj);
        Assert.Same(body.GetComponent<ThirdPersonBody>(), rig.BodyComponent);
        Assert.Same(pivot.Transform, rig.mainCameraTransform);
    }
}
