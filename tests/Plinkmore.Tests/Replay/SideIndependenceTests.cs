using Plinkmore.Content;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Replay;

/// <summary>
/// The replayed opponent's targets move the same, bit for bit, whether the local player stands idle
/// or shoots its own targets: otherwise a recording could not replay to its score.
/// </summary>
[Collection("Game")]
public class SideIndependenceTests : IDisposable
{
    readonly string _dir = MatchRunner.ScratchFolder();

    public void Dispose()
    {
        MatchRunner.DeleteFolder(_dir);
        GameReset.ResetAll();
    }

    /// <summary>Writes down, after every tick of the match, the pose bits of every body of the opponent's targets.</summary>
    sealed class OpponentProbe : Component
    {
        public readonly List<string> Ticks = new();
        readonly List<RigidBody> _bodies = new();

        protected override void LateUpdate()
        {
            if (Menus.GameMode <= 0 || Game.GameOverStarted) return;
            // The seed's sign is the local player's side: slot 1 is the opponent's anvil, the dice stand by side.
            int slot = Math.Abs(Menus.GameMode) == 6 ? 1 : Menus.RandomSeed < 0 ? 1 : 0;
            var targets = Game.InstantiatedTargets[slot];
            if (targets == null || targets.IsDestroyed) return;
            _bodies.Clear();
            _bodies.AddRange(targets.GetComponentsInChildren<RigidBody>(includeInactive: true));
            var line = new System.Text.StringBuilder();
            line.Append(World!.Clock.FrameCount).Append(':');
            foreach (var b in _bodies)
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                line.Append(b.Name).Append('=');
                foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) line.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
                line.Append(b.SceneObject.ActiveInHierarchy ? ';' : '!');
            }
            Ticks.Add(line.ToString());
        }
    }

    (MatchReport report, List<string> ticks) Play(MatchRunOptions options)
    {
        GameReset.ResetAll();
        MatchRunner.DeleteFolder(_dir);
        OpponentProbe? probe = null;
        int code = MatchRunner.PlayHeadless(options, world =>
        {
            GameScene.Build(world);
            probe = new SceneObject("OpponentProbe").AddComponent<OpponentProbe>();
        }, _dir, out var report, out var error);
        Assert.True(code == 0, error);
        return (report!, probe!.Ticks);
    }

    [Theory]
    [InlineData(6, 211, 6001)]  // anvils on chains
    [InlineData(6, -508, 6002)] // the other side
    [InlineData(2, 377, 2001)]  // dice
    public void TheOpponentsTargetsAreBitForBitTheSameWhetherOrNotThePlayerShootsItsOwn(int mode, int seed, int random)
    {
        var recorded = Play(MatchRunOptions.Practice(mode, seed, bot: true, randomSeed: random)).report;
        Assert.True(recorded.ShotsFired > 2 && recorded.ScoreYou > 0, $"the recording holds {recorded.ShotsFired} shots for {recorded.ScoreYou}");

        var idle = Play(MatchRunOptions.Against(mode, recorded.MatchRecord, bot: false, randomSeed: random + 1));
        var shooting = Play(MatchRunOptions.Against(mode, recorded.MatchRecord, bot: true, randomSeed: random + 1));
        Assert.Equal(0, idle.report.ShotsFired);
        Assert.True(shooting.report.ShotsFired > 2 && shooting.report.ScoreYou > 0,
            $"the local player fired {shooting.report.ShotsFired} shots for {shooting.report.ScoreYou}");
        Assert.True(idle.ticks.Count > 2000, $"{idle.ticks.Count} ticks probed");
        // The opponent's shots did move its targets: the comparison is not of targets at rest.
        Assert.True(idle.ticks.Select(t => t[(t.IndexOf(':') + 1)..]).Distinct().Count() > 100, "the opponent's targets hardly moved");
        // Game over waits for the bullets still flying at the end, the local player's too, so the
        // shooting run may last a few ticks longer; up to the idle run's end every tick is the same.
        Assert.InRange(shooting.ticks.Count, idle.ticks.Count, idle.ticks.Count + 60);
        for (int t = 0; t < idle.ticks.Count; t++)
            Assert.True(idle.ticks[t] == shooting.ticks[t], $"tick {t} of the opponent's targets differs:\n{idle.ticks[t]}\n{shooting.ticks[t]}");
        Assert.Equal(idle.report.ScoreOpp, shooting.report.ScoreOpp);
    }
}
