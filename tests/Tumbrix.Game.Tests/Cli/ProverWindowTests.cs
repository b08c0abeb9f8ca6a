namespace Tumbrix.Game.Tests.Cli;

// The prover's window: how many shots around a win's last stroke win too.
public class ProverWindowTests
{
    // Wins when the first stroke is the given one and the last lies within the tolerances of a target.
    sealed class Tolerant(Shot first, float angle, float degrees, float length, float pull) : IHolePlayer
    {
        public int Parallelism => 2;

        public Task<PlayResult> PlayAsync(int level, IReadOnlyList<Shot> shots, CancellationToken cancel)
        {
            Shot last = shots[^1];
            bool won = shots.Count == 2 && shots[0] == first
                && MathF.Abs(last.Angle - angle) <= degrees && MathF.Abs(last.Length - length) <= pull;
            return Task.FromResult(new PlayResult { Outcome = won ? PlayOutcome.Won : PlayOutcome.Resting });
        }
    }

    [Theory]
    [InlineData(3f, 0.02f, 8)]    // one step either way in both: a 3 x 3 patch less the win itself
    [InlineData(6f, 0.03f, 24)]   // two steps either way: every shot tried
    [InlineData(0.5f, 0.001f, 0)] // only the exact shot
    [InlineData(6f, 0.001f, 4)]   // forgiving in direction only
    public async Task The_window_counts_the_winning_shots_around_the_last_stroke_with_the_earlier_ones_kept(float degrees, float pull, int expected)
    {
        var first = new Shot(90f, 0.1f);
        var prover = new HoleProver(new Tolerant(first, 40f, degrees, 0.2f, pull));

        int window = await prover.MeasureWindow(1, [first, new Shot(40f, 0.2f)]);

        Assert.Equal(expected, window);
    }
}
