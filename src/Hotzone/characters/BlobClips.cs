/*
 * Builds the blob's keyframe clips in code and holds the joint paths they animate. The paths must
 * match the joint names that CharacterModels.BuildBlob gives its Body, Core, Lump and Leg joints.
 * The looping clips sample functions of a cycle position through ClipKeys and share Throb for the
 * lumps, while the death clip sets its keys by hand.
 */
using System.Numerics;
using Hotzone.Engine.Animation;

namespace Hotzone.Characters;

/// <summary>Joint paths of the crawling blob: a body with lumps, a core and six legs.</summary>
public static class BlobJoints
{
    public const string Body = "Body";
    public const string Core = "Body/Core";
    /// <summary>
    /// BuildBlob reads a position and a size per lump from arrays of four, so a higher count needs
    /// longer arrays there.
    /// </summary>
    public const int LumpCount = 4;
    public const int LegCount = 6;
    public static string Lump(int i) => $"Body/Lump{i}";
    public static string Leg(int i) => $"Body/Leg{i}";
}

/// <summary>The blob's clips: blob_crawl, blob_pulse, blob_die.</summary>
public static class BlobClips
{
    const int N = 12;

    public static IEnumerable<AnimationClip> All() => [Crawl(), Pulse(), Die()];

    /// <summary>Legs paddle in two alternating sets of three while the body bobs and squashes.</summary>
    public static AnimationClip Crawl()
    {
        var c = new AnimationClip("blob_crawl", 0.5f, loop: true) { DefaultInterpolation = Interpolation.Linear };
        for (int i = 0; i < BlobJoints.LegCount; i++)
        {
            // Even legs get 0 and odd legs 0.5, so neighbours are half a cycle apart.
            float phase = i % 2 == 0 ? 0f : 0.5f;
            ClipKeys.Turn(c, BlobJoints.Leg(i), N, p => new Vector3(-18f * ClipKeys.Pos(ClipKeys.S(p + phase)), 14f * ClipKeys.C(p + phase), 0f));
        }
        ClipKeys.Shift(c, BlobJoints.Body, N, p => new Vector3(0, 0.025f * ClipKeys.C(2f * p), 0));
        // Height and width carry opposite signs: a cosine term of 1 gives 1.08 high and 0.95 wide.
        ClipKeys.Grow(c, BlobJoints.Body, N, p => new Vector3(1f - 0.05f * ClipKeys.C(2f * p), 1f + 0.08f * ClipKeys.C(2f * p), 1f - 0.05f * ClipKeys.C(2f * p)));
        Throb(c, 0.12f);
        return c;
    }

    /// <summary>Lumps and core swell in turn (standing or attacking).</summary>
    public static AnimationClip Pulse()
    {
        var c = new AnimationClip("blob_pulse", 0.8f, loop: true) { DefaultInterpolation = Interpolation.Linear };
        Throb(c, 0.3f);
        ClipKeys.Grow(c, BlobJoints.Core, N, p => Vector3.One * (1f + 0.25f * ClipKeys.Pos(ClipKeys.S(p))));
        for (int i = 0; i < BlobJoints.LegCount; i++)
        {
            // The copy gives each lambda its own index, as a for variable is shared by all
            // iterations. The divisor 6 matches LegCount.
            int leg = i;
            ClipKeys.Turn(c, BlobJoints.Leg(i), N, p => new Vector3(-8f * ClipKeys.S(p + leg / 6f), 0f, 0f));
        }
        return c;
    }

    static void Throb(AnimationClip c, float amount)
    {
        for (int i = 0; i < BlobJoints.LumpCount; i++)
        {
            // The cast keeps the fraction: four lumps get 0, 0.25, 0.5 and 0.75, where integer
            // division would give 0 for all.
            float phase = i / (float)BlobJoints.LumpCount;
            ClipKeys.Grow(c, BlobJoints.Lump(i), N, p => Vector3.One * (1f + amount * ClipKeys.S(p + phase)));
        }
    }

    /// <summary>The body flattens and the legs curl up; held at the end.</summary>
    public static AnimationClip Die()
    {
        var c = new AnimationClip("blob_die", 0.8f, loop: false);
        // The body first stretches to 1.3 high at 0.2, then flattens to 0.25 at 0.8, the clip's
        // full length.
        c.Scale(BlobJoints.Body, 0f, Vector3.One).Scale(BlobJoints.Body, 0.2f, new Vector3(0.8f, 1.3f, 0.8f)).Scale(BlobJoints.Body, 0.8f, new Vector3(1.5f, 0.25f, 1.5f));
        c.Move(BlobJoints.Body, 0f, Vector3.Zero).Move(BlobJoints.Body, 0.8f, new Vector3(0, -0.2f, 0));
        for (int i = 0; i < BlobJoints.LegCount; i++)
            c.Rotate(BlobJoints.Leg(i), 0f, 0f).Rotate(BlobJoints.Leg(i), 0.5f, -70f).Rotate(BlobJoints.Leg(i), 0.8f, -95f);
        for (int i = 0; i < BlobJoints.LumpCount; i++)
            c.Scale(BlobJoints.Lump(i), 0f, Vector3.One).Scale(BlobJoints.Lump(i), 0.8f, new Vector3(0.5f, 0.5f, 0.5f));
        c.Scale(BlobJoints.Core, 0f, Vector3.One).Scale(BlobJoints.Core, 0.8f, new Vector3(0.2f, 0.2f, 0.2f));
        return c;
    }
}
