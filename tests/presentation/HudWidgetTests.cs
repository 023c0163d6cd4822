using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class HudWidgetTests
{
    [Theory]
    [InlineData(-1, -1, 0)]
    [InlineData(1, -1, 1)]     // held by train 1, free path: 1 + -1 = 0 would have shown green
    [InlineData(-1, 1, 1)]     // a free block whose path train 1 holds
    [InlineData(0, -1, 1)]
    [InlineData(-1, 200000, 1)]
    public void The_next_block_is_free_only_when_block_and_path_are_both_free(int blockHolder, int pathHolder, int status)
    {
        Engine.Reset();
        var pa = new GameObject("path").AddComponent<PathAnalizer>();
        pa.points_block = new[] { 0 }; pa.points_path = new[] { 0 };
        pa.blocks = new[] { blockHolder }; pa.paths = new[] { pathHolder };
        Assert.Equal(status, HUD_next_semaphore.Status(pa, 0, out _, out _));
        pa.points_path = new[] { -1 };                 // a point without a path: the lookup is guarded
        Assert.Equal(blockHolder == -1 ? 0 : 1, HUD_next_semaphore.Status(pa, 0, out _, out _));
    }

    [Fact]
    public void The_frame_rate_label_shows_the_version_and_rate_and_survives_its_first_frame()
    {
        Engine.Reset();
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-fps-" + Guid.NewGuid() + ".txt");
        StoredSettings.SetFloat("Version", 0.834f);
        var l = new GameObject("fps").AddComponent<FPSDisplay>();
        Engine.Step(0.02f);
        l.deltaTime = 0;
        l.OnGUI();
        Assert.Equal("0.834   00", l.text);
        l.deltaTime = 1 / 60f; l.OnGUI();
        Assert.Equal("0.834   60", l.text);
        l.deltaTime = 1 / 300f; l.OnGUI();
        Assert.Equal("0.834   254", l.text);
    }
}
