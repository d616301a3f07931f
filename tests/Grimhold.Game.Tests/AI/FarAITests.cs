/*
 * Places one hunting AI in a corner of an offline yard and checks that thinking rarely while far
 * costs it nothing. Each test runs under both drivers and steps the runtime frame by frame,
 * reading the AI's public state in between. The first compares the drop of its mood clock with the
 * frames that passed. The second moves a player into sight and checks how soon the AI leaves its
 * far state and follows.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.AI;
using static Grimhold.Game.Tests.AI.AIFixture;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.AI;

/// <summary>An AI far from everything it hunts thinks a few times a second; its clocks and its hunt must not notice.</summary>
public class FarAITests
{
    static readonly Vector3 Far = new(-60f, 0f, -60f);

    [Theory]
    [InlineData(Driver.Own)]
    [InlineData(Driver.Central)]
    public void Far_from_every_player_it_thinks_now_and_then_yet_its_mood_clock_counts_every_frame(Driver driver)
    {
        using var rt = OfflineYard();
        Use(rt, driver);
        var ai = Hunter(rt, Far);
        rt.Steps(5);
        Assert.True(ai.IsFar, "alone in a corner of the yard");
        Assert.Equal(AICharacterController.FarMotorStepEvery, ai.character!.Motor!.StepEvery);

        const int frames = 150;
        int thoughts = 0, counted = 0;
        for (int i = 0; i < frames; i++)
        {
            // A change in aiTime marks a frame with a thought. The clock counts down, so a thought
            // after ten skipped frames should lower it by about ten at once. A rise means a new
            // mood was drawn, and that stretch is left out of counted.
            int before = ai.aiTime;
            rt.Steps(1);
            if (ai.aiTime == before) continue;
            thoughts++;
            if (ai.aiTime < before) counted += before - ai.aiTime;
        }
        float seconds = frames * Frame;
        Assert.InRange(thoughts, (int)(seconds / ai.FarThinkInterval) / 2, (int)(seconds / ai.FarThinkInterval) + 2);
        // a new mood drawn on the way restarts the count, so at most the frames, and most of them
        Assert.InRange(counted, frames * 2 / 3, frames);
    }

    [Theory]
    [InlineData(Driver.Own)]
    [InlineData(Driver.Central)]
    public void A_player_who_comes_within_sight_is_taken_within_one_thought_and_then_hunted_every_frame(Driver driver)
    {
        using var rt = OfflineYard();
        Use(rt, driver);
        var ai = Hunter(rt, Far);
        var player = PlayerAt(rt, Far + new Vector3(0f, 0f, 50f), hp: 100000);
        rt.Steps(20);
        Assert.True(ai.IsFar);
        Assert.Null(ai.ObjectTarget);

        In(rt, () => player.transform.Position = Far + new Vector3(0f, 0f, 8f));
        int waited = 0;
        while (ai.ObjectTarget == null && waited < 100) { rt.Steps(1); waited++; }
        Assert.Same(player.gameObject, ai.ObjectTarget);
        // The worst case is a player who appears just after a thought: one whole interval, rounded
        // up, plus a frame. An interval of 10.5 frames would allow 12.
        Assert.True(waited <= (int)MathF.Ceiling(ai.FarThinkInterval / Frame) + 1, $"taken after {waited} frames");
        Assert.False(ai.IsFar);
        Assert.Equal(1, ai.character!.Motor!.StepEvery);
        // hunting: the goal follows the player every frame
        for (int i = 0; i < 5; i++)
        {
            In(rt, () => player.transform.Position += new Vector3(0.3f, 0f, 0f));
            rt.Steps(1);
            // The player moves 0.3 a frame, so a goal even one frame old would miss this limit.
            Assert.True(Vector3.Distance(ai.PositionTarget, player.transform.Position) < 0.01f, $"frame {i}: the goal is where the player is");
        }
    }
}
