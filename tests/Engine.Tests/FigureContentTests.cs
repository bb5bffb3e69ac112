/*
 * Guards the figure assets against losing the animations, events, slots and skins listed here.
 * Family gathers the figures whose path starts with a prefix, and the tests compare what each
 * holds with the list.
 */
namespace Tarnby.Engine.Tests;

public sealed class FigureContentTests
{
    /// <summary>The shows wait for these events, so a figure that loses one hangs its screen.</summary>
    [Theory]
    [InlineData("Prefabs/chestUI_", 6, "drop:drop stand open:open openNext:openNext")]
    [InlineData("Prefabs/stoneUI", 1, "init:drop idle open:open:openEnd light")]
    [InlineData("Prefabs/coreBox", 1, "stand open:open:openEnd")]
    [InlineData("Prefabs/fastTime", 1, "FadeIn")]
    [InlineData("Prefabs/backInTime", 1, "idle jet:End")]
    [InlineData("Prefabs/Game/Unit/unit_11", 6, "Idle Walk Atk1 Atk2 Win Stun SkillCast SkillDig")]
    [InlineData("Prefabs/Game/Unit/unit_10", 8, "Idle Walk Atk1 Skill1 Win")]
    [InlineData("Prefabs/Game/Pool/skill_", 10, "FadeOut")]
    public void EveryFigureHasItsAnimationsAndEvents(string prefix, int count, string animations)
    {
        var family = Family(prefix);
        // Checked first, because the loop below would pass on an empty family without testing
        // anything.
        Assert.Equal(count, family.Count);
        // Each word is an animation, then the events it must have, in order: "open:open:openEnd"
        // wants open and openEnd in the animation open, while "idle" wants an animation without
        // events.
        foreach (var figure in family)
        foreach (var words in animations.Split(' ').Select(animation => animation.Split(':')))
            Assert.Equal(words[1..], figure.Animations[words[0]].Events.Select(cue => cue.Name));
    }

    [Fact]
    public void QualityShowsOnEveryMinerAndOnTheStone()
    {
        Assert.All(
            Family("Prefabs/Game/Unit/unit_11"),
            miner => Assert.True(miner.HasSlot("diamond") && miner.HasSlot("diamond_"))
        );
        // Compared in order, so a skin out of place fails like a missing one.
        Assert.Equal(["Common", "Rare", "Epic", "Legendary", "God"], Assets.Figure("Prefabs/stoneUI")!.Skins);
    }

    private static List<Figure> Family(string prefix) =>
        [
            .. Assets
                .List("figures", ".svg")
                .Where(path => path.StartsWith(prefix, StringComparison.Ordinal))
                .Select(path => Assets.Figure(path)!),
        ];
}
