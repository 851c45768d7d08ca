/*
 * Compares activeInHierarchy with a plain walk up the parents, over 800 random steps of switching
 * and re-parenting. Each step first reads a few random objects, then makes one change, then checks
 * one random object, so changes meet a mixture of answers read lately and long ago. Expected keeps
 * nothing between calls and serves as the reference, and IsAncestorOrSelf keeps the random
 * re-parenting from closing a loop.
 */
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Scenes;

/// <summary>
/// An object's active-in-hierarchy answer is kept between reads; it must always be what its own flag and its
/// parents' flags say now, whatever was switched or re-parented since the last read.
/// </summary>
public sealed class ActiveInHierarchyTests
{
    [Fact]
    public void Switching_and_re_parenting_between_partial_reads_never_leaves_a_stale_answer()
    {
        var objects = new List<GameObject>();
        new TestHarness([new SceneDefinition("Activity", () =>
        {
            // Two chains of four and a few loose objects.
            for (var i = 0; i < 12; i++)
            {
                var gameObject = new GameObject($"Object{i}");
                // Objects 0 to 5 form one chain, each under the one before, 6 to 9 form another,
                // and 10 and 11 stand alone.
                if (i % 6 != 0 && i < 10)
                {
                    gameObject.transform.SetParent(objects[i - 1].transform);
                }

                objects.Add(gameObject);
            }
        })]).Boot();

        // The fixed seed repeats the same sequence on each run, so a failing step can be
        // reproduced.
        var random = new Random(99);
        for (var step = 0; step < 800; step++)
        {
            for (var i = random.Next(4); i > 0; i--)
            {
                _ = objects[random.Next(objects.Count)].activeInHierarchy;
            }

            var target = objects[random.Next(objects.Count)];
            if (random.Next(3) == 0)
            {
                var parent = random.Next(4) == 0 ? null : objects[random.Next(objects.Count)].transform;
                // A target placed under itself or its own descendant would make a loop, and the
                // parent walks would not end. Such picks are skipped; a null parent detaches the
                // target.
                if (parent == null || !IsAncestorOrSelf(target.transform, parent))
                {
                    target.transform.SetParent(parent);
                }
            }
            else
            {
                target.SetActive(random.Next(2) == 0);
            }

            var probe = objects[random.Next(objects.Count)];
            Assert.Equal(Expected(probe), probe.activeInHierarchy);
            // Full reads come only at every twentieth step, since reading all objects each time
            // would leave no old answers to go stale.
            if (step % 20 == 0)
            {
                Assert.All(objects, o => Assert.Equal(Expected(o), o.activeInHierarchy));
            }
        }
    }

    private static bool Expected(GameObject gameObject)
    {
        for (var t = gameObject.transform; t != null; t = t.parent)
        {
            if (!t.gameObject.activeSelf)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsAncestorOrSelf(Transform candidate, Transform node)
    {
        for (var t = node; t != null; t = t.parent)
        {
            if (t == candidate)
            {
                return true;
            }
        }

        return false;
    }
}
