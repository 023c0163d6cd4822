/*
 * Checks one drift by itself, from its freshly built mesh to its cleared and restored states.
 * Drift builds the object and runs Init and ReInit, Box makes the plough's box, and the tests
 * either hand that box to Clean or set flags through CleanAllVertex and CleanSomeVertex. Cleanable
 * vertex i stands at x = i, so a box's centre and width tell which flags must turn. Clean counts
 * the standing vertices before it clears any, so its count and the effects that hang on it lag one
 * pass behind. Load comes first in each test.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.TrackCondition.ConditionWorld;

namespace RailOps.Tests.TrackCondition;

/// <summary>One drift: its cleanable vertices, clearing under a plough's box, its save codes.</summary>
public class SnowdriftTests
{
    /// <summary>A drift whose mesh has <paramref name="high"/> vertices 1 apart along x at height 0.5 and two low ones.</summary>
    static Snowdrift Drift(int high)
    {
        var go = new GameObject("drift") { tag = "snowdrift" };
        // These take mesh indices 0 and 1, which puts cleanable vertex i at mesh index i + 2. The
        // one at 0.15 sits exactly on the threshold and must still be left out.
        var v = new List<Vector3> { new(-1f, 0.1f, 0f), new(-2f, 0.15f, 0f) };
        for (int i = 0; i < high; i++) v.Add(new Vector3(i, 0.5f, 0f));
        var tris = new List<int>();
        // Overlapping triples; with no high vertices the two low ones give no triangle at all.
        for (int i = 0; i + 2 < v.Count; i++) { tris.Add(i); tris.Add(i + 1); tris.Add(i + 2); }
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh("d") { vertices = v.ToArray(), triangles = tris.ToArray() };
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        var mark = new GameObject("mark");
        mark.transform.SetParent(go.transform, false);
        mark.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        mark.AddComponent<MeshRenderer>();
        var d = go.AddComponent<Snowdrift>();
        d.Init();
        d.ReInit();
        return d;
    }

    static Transform Box(float x, float width)
    {
        // The box spans x - width / 2 to x + width / 2, and its height and depth of 2 around y 0.5
        // hold all of the high vertices, so only x decides what is cleared.
        var b = new GameObject("clean_cube") { tag = "snowplow" };
        b.transform.position = new Vector3(x, 0.5f, 0f);
        b.transform.localScale = new Vector3(width, 2f, 2f);
        return b.transform;
    }

    [Fact]
    public void OnlyVerticesAboveTheThresholdAreCleanableAndGetTheirClearedColour()
    {
        Load();
        var d = Drift(5);
        Assert.Equal(5, d.vertexToClean.Length);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, d.vertexToClean);
        Assert.All(d.colors, c => Assert.Equal(Color.white, c));
        // 1 - (0.5 - 0.15) / 1.5 and up to 0.03 more
        Assert.All(d.colorsToSet, c => Assert.InRange(c.r, 0.7667f, 0.7967f));
        // Still the value held before a first Clean, not the number of vertices, which is five
        // here.
        Assert.Equal(100, d.vertexNotCleanedCount);
    }

    [Fact]
    public void TheBoxClearsTheVerticesStrictlyInsideIt()
    {
        Load();
        var d = Drift(10);
        // the box spans x 1..4: vertices 2 and 3 inside, 1 and 4 on its faces
        d.Clean(Box(2.5f, 3f));
        // Ten, not eight: the count was taken before this pass cleared its two.
        Assert.Equal(10, d.vertexNotCleanedCount);
        Assert.Equal(new[] { false, false, true, true, false, false, false, false, false, false }, d.vertexCleaned);
        // colorsToSet and vertexCleaned go by cleanable index, colors by mesh index: slot 2 is
        // mesh vertex 4.
        Assert.Equal(d.colorsToSet[2].r, d.colors[d.vertexToClean[2]].r);
        Assert.Equal(1f, d.colors[d.vertexToClean[1]].r);
        Assert.Equal(1f, d.transform.localScale.y);
    }

    [Fact]
    public void EightStandingClearTheDriftAndFourOrFewerSwitchItsTriggerOffThreeSecondsLater()
    {
        Load();
        var d = Drift(12);
        // Spans x -0.2 to 3.2.
        d.Clean(Box(1.5f, 3.4f));                     // clears 0..3: 12 stood
        Assert.True(d.transform.localScale.y > 0.999f);
        // Spans x 3.9 to 6.1; twelve less the four already gone makes the count of 8 that lowers
        // the drift.
        d.Clean(Box(5f, 2.2f));                       // 8 stood: clears 4..6, the drift counts as cleared
        Assert.Equal(8, d.vertexNotCleanedCount);
        Assert.Equal(0.999f, d.transform.localScale.y);
        Assert.False(d.rend.gameObject.activeSelf);
        Assert.True(d.IsClear());
        Assert.True(d.boxCollider.enabled);
        // Spans x 5.8 to 10.2, so vertex 6 is met a second time and only vertex 11 is left.
        d.Clean(Box(8f, 4.4f));                       // 5 stood: clears 7..10
        Assert.True(d.boxCollider.enabled);
        // Touches no vertex, yet the pass is needed: it is the one that counts the single vertex
        // left and starts the delay.
        d.Clean(Box(20f, 1f));                        // 1 stands: off 3 s later
        Seconds(2.9f);
        Assert.True(d.boxCollider.enabled);
        Seconds(0.2f);
        Assert.False(d.boxCollider.enabled);
    }

    [Fact]
    public void ADriftWithNoCleanableVertexIsClearedAtTheFirstContact()
    {
        Load();
        var d = Drift(0);
        d.Clean(Box(100f, 1f));
        Assert.Equal(0, d.vertexNotCleanedCount);
        Assert.True(d.IsClear());
    }

    [Fact]
    public void TheSelectedTintGoesOnlyToADriftAtFullHeight()
    {
        Load();
        var d = Drift(3);
        d.SetToSelected();
        Assert.Equal(d.color_selected, d.Tint);
        d.SetToUnselected();
        // Brings the height to 0.999, below the full 1 that the tint asks for.
        d.CleanAllVertex();
        d.SetToSelected();
        Assert.Equal(d.color, d.Tint);
    }

    /// <summary>
    /// 1 stands for untouched, -1 for wholly cleared and 0 for partly cleared, which is the only
    /// case where the single flags matter.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, -1)]
    [InlineData(new[] { 1, 3 }, 0)]
    public void TheSaveCodeOfADriftByItsClearedVertices(int[] cleared, int state)
    {
        Load();
        var d = Drift(5);
        var flags = new bool[5];
        foreach (var i in cleared) flags[i] = true;
        d.CleanSomeVertex(flags);
        Assert.Equal(state, d.IsSnowDriftFullyClearOrFullyNotClear());
    }

    /// <summary>
    /// Restoring applies the thresholds of 8 and 4 at once from the flags given, without a further
    /// pass and without the three seconds' delay: no time runs between the calls and the checks.
    /// </summary>
    [Fact]
    public void RestoredDriftsTakeTheirHeightTopAndTriggerFromTheirClearedVertices()
    {
        Load();
        var all = Drift(12);
        all.CleanAllVertex();
        Assert.Equal((0.999f, false, false), (all.transform.localScale.y, all.rend.gameObject.activeSelf, all.boxCollider.enabled));
        var part = Drift(12);
        part.CleanSomeVertex(Enumerable.Range(0, 12).Select(i => i < 6).ToArray());   // 6 stand
        Assert.Equal((0.999f, false, true), (part.transform.localScale.y, part.rend.gameObject.activeSelf, part.boxCollider.enabled));
        var few = Drift(12);
        few.CleanSomeVertex(Enumerable.Range(0, 12).Select(i => i < 9).ToArray());    // 3 stand
        Assert.False(few.boxCollider.enabled);
        var most = Drift(12);
        most.CleanSomeVertex(Enumerable.Range(0, 12).Select(i => i < 2).ToArray());   // 10 stand
        Assert.Equal((1f, true), (most.transform.localScale.y, most.rend.gameObject.activeSelf));
    }
}
