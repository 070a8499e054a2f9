using Quorvel.Level;
using Quorvel.Lives;

namespace Quorvel.Game.Tests;

/// <summary>The card draw each time a platform comes onto the tower, at the edges of the authored threshold.</summary>
public class BonusCardTests
{
    private static GameplaySettings CardThreshold(int threshold)
    {
        var settings = GameFixture.Settings;
        settings.bonusCardAppearenceProb = threshold;
        return settings;
    }

    // A draw in 0..99 makes a card when it is at most the threshold: 0 still gives one platform in a hundred.
    [Theory]
    [InlineData(-1, 0.0, 0.0)]
    [InlineData(0, 0.004, 0.018)]
    [InlineData(99, 1.0, 1.0)]
    [InlineData(100, 1.0, 1.0)]
    public void EveryPlatformTakenFromThePoolDrawsItsCardByTheThreshold(int threshold, double least, double most)
    {
        // A tall tower lays a thousand barriers a level.
        var play = new PlayLoop(bestLevel: 150, gameplay: CardThreshold(threshold));
        play.Host.RunFrame();
        var laid = new List<Lay>();
        for (var level = 0; level < 2; level++)
        {
            laid.AddRange(play.DescendThroughLevel().Where(l => l.FromThePool && l.OffersCards));
            play.WinLevel();
        }

        var withCard = laid.Count(l => l.CardAFrameLater is not null);
        Assert.True(laid.Count > 1000, $"only {laid.Count} platforms laid");
        Assert.InRange(withCard / (double)laid.Count, least, most);
    }

    [Fact]
    public void APlatformLaidAgainWhileStillOnTheTowerKeepsTheCardItHadAndDrawsNoOther()
    {
        // One layout of four copies: the six barriers of a level take copies 1 to 4, then 1 and 2 again,
        // which move down while still on the tower.
        var play = new PlayLoop(options: new GameOptions { Barriers = new[] { "BarrierOneGap" } }, gameplay: CardThreshold(99));
        play.Host.RunFrame();
        play.WinLevel();
        play.Host.RunFrame();

        var top = play.Level.TowerTop;
        var platforms = play.LiveBarriers();
        Assert.Equal(new[] { top - 9, top - 12, top - 15, top - 18 }, platforms.Select(p => p.Transform.Position.Y).Order().Reverse());
        // Every copy drew once, where it was first laid this level; the two that moved on took their cards' places along.
        var cards = play.World.FindComponents<BonusCardRotationController>();
        Assert.Equal(new[] { top - 3, top - 6, top - 9, top - 12 }, cards.Select(c => c.Transform.Position.Y - 0.6f).Order().Reverse(), new NearFloats());
        var moved = platforms.Single(p => p.Transform.Position.Y == top - 15);
        var card = moved.GetComponent<BonusCardAppearenceController>()!.BonusCard!;
        Assert.Equal(top - 3 + 0.6f, card.Transform.Position.Y, 3);

        // Its card goes back to the pool when the platform next leaves the tower.
        play.MoveBallTo(top - 15.1f);
        play.Host.RunFrame();
        Assert.False(card.ActiveInHierarchy);
        Assert.Same(ObjectPoolBehavior.instance!.Transform, card.Transform.Parent);
    }

    private sealed class NearFloats : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;

        public int GetHashCode(float value) => 0;
    }
}
