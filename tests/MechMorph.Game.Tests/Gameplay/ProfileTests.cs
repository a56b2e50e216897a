using System.Diagnostics;
using Xunit.Abstractions;

namespace MechMorph.Game.Tests.Gameplay;

public sealed class ProfileTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void LevelProfile(int level)
    {
        using var host = GameplayHost.Start(level, autoplay: true);
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < 200 && !GameplayHost.Ui.LevelEnded; s += 5)
        {
            var t = sw.Elapsed.TotalMilliseconds;
            host.RunFor(5f);
            var bot = host.Find<MechMorph.Game.Autoplay.AutoplayBot>()!;
            output.WriteLine($"{s}: {sw.Elapsed.TotalMilliseconds - t:0} ms  {bot.Activity} hp={GameplayHost.Handler.currentHealth} done={GameplayHost.Handler.ObjectivesCompletedCount} bullets={host.World.FindAllWithTag("Bullet").Count} missiles={host.World.FindAllWithTag("Missile").Count}");
        }
        foreach (var l in host.LogLines.Where(l => l.Text.StartsWith("Autoplay"))) output.WriteLine(l.Text);
    }
}
