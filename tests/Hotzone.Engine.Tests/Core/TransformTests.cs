/*
 * Checks cached world matrices and version numbers of transforms with a seeded random run. Twelve
 * nodes in three chains get 400 random steps that change local values, swap parents or just read.
 * After each step the versions are compared with the set of nodes the step should have touched,
 * and on every third step the world matrices are compared with Reference, which multiplies local
 * values up the parents without any cache.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Random changes, reads and new parents on a small forest: every world pose matches one computed afresh from the
    /// local values, and a version changes exactly when the transform or an ancestor changed, never to an old value.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WorldPosesAndVersionsFollowEveryChangeAbove(int seed)
    {
        using var host = new HeadlessHost();
        var rng = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var t = new GameObject("n" + i).Transform;
            // a chain of four under each of three roots
            if (i % 4 != 0) t.SetParent(nodes[i - 1], false);
            nodes.Add(t);
        }
        // Holds all versions a node has had, so a return to an old number is caught, not just a
        // missing change.
        var seen = nodes.Select(n => new HashSet<int> { n.Version }).ToArray();
        var last = nodes.Select(n => n.Version).ToArray();

        for (int step = 0; step < 400; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            // IsChildOf counts a transform as its own child, so this is t with its whole subtree.
            var affected = nodes.Where(n => n.IsChildOf(t)).ToHashSet();
            switch (rng.Next(6))
            {
                case 0: t.LocalPosition = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 4f; break;
                case 1: t.LocalRotation = Mathx.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0f); break;
                case 2: t.LocalScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 1f); break;
                case 3:
                    // Nodes below t are left out because parenting to one would make a cycle.
                    var candidates = nodes.Where(n => !n.IsChildOf(t) && n != t.Parent).ToList();
                    var p = rng.Next(4) == 0 || candidates.Count == 0 ? null : candidates[rng.Next(candidates.Count)];
                    // Happens when null is drawn for a root: nothing changes, so no version may
                    // change either.
                    if (p == t.Parent) { affected.Clear(); break; }
                    t.SetParent(p, worldPositionStays: rng.Next(2) == 0);
                    break;
                default:
                    // reads refresh part of the tree, leaving the rest dirty
                    _ = nodes[rng.Next(nodes.Count)].Position;
                    affected.Clear();
                    break;
            }
            for (int i = 0; i < nodes.Count; i++)
            {
                int v = nodes[i].Version;
                // Add returns false for a number already in the set, which fails the assertion.
                if (affected.Contains(nodes[i]))
                    Assert.True(seen[i].Add(v), $"step {step}: {nodes[i].GameObject.Name} came back to version {v}");
                else Assert.Equal(last[i], v);
                last[i] = v;
            }
            // Comparing reads all nodes and refreshes them, so the steps in between let stale
            // state build up.
            if (step % 3 == 0)
                foreach (var n in nodes)
                    AssertClose(Reference(n), n.LocalToWorld, $"step {step}: {n.GameObject.Name}");
        }
    }

    static Matrix4x4 Reference(Transform t)
    {
        // Row-vector order: scale, then rotation, then translation, with the parent's matrix on
        // the right.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Reference(t.Parent);
    }

    static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-3f, $"{what}: [{r},{c}] {actual[r, c]} instead of {expected[r, c]}");
    }
}
