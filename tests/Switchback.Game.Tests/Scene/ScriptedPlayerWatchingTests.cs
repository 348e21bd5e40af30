using Switchback.Engine;

namespace Switchback.Game.Tests.Scene;

/// <summary>What the scripted player makes of a group whose parts take turns, seen with every part down.</summary>
public sealed class ScriptedPlayerWatchingTests
{
    /// <summary>A group of the scene's kind, its steps as designed; no part has risen yet.</summary>
    static SteppedObstacleGroup Group(string name)
    {
        var design = GameTemplates.Obstacles.Single(o => o.Name == name);
        var runtime = new Runtime(new RuntimeOptions());
        var root = new SceneObject(runtime, name);
        for (var i = 0; i < design.Parts.Length; i++)
        {
            _ = new SceneObject($"Part {i}", root.Transform);
        }

        var group = root.AddComponent<SteppedObstacleGroup>();
        group.listStepActive = [.. design.Steps!.Select(s => new StepActiveObstacle([.. s.Parts], s.Hold))];
        return group;
    }

    /// <summary>
    /// All parts down, watched for long, no step known: whichever pause it is in, the next step rises
    /// within a pause's length. Each part stands in some of the steps that may come and not in
    /// others, so none is sure to stand when the vehicle gets there, and none sure to be down.
    /// </summary>
    [Theory]
    [InlineData("Teeth")]
    [InlineData("Gates")]
    public void WithTheRhythmUnknownNoPartIsSureToStand(string name)
    {
        var group = Group(name);
        const double now = 100;
        var watch = new ScriptedPlayer.Watch { Placed = true, FirstSeen = now - 10, DownSince = now, Step = -1 };
        for (var part = 0; part < group.Transform.ChildCount; part++)
        {
            // Past the longest pause and its transition: some next step is up by then.
            var chance = ScriptedPlayer.StepStands(group, watch, part, now + 1.2, now);
            Assert.InRange(chance, 0.2f, 0.8f);
        }
    }
}
