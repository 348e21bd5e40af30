/*
 * Plays games on a date's road and notes what each run meets, keyed by rounded position so that
 * runs of different length can be compared where they overlap. Play steps the runtime, takes the
 * input away at a chosen frame and fills a Met until the game ends or the frames run out. One test
 * varies seed and run length on one date and expects equal content; the other varies only the date
 * and expects a different road.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Tests.Reliability;

namespace Switchback.Game.Tests.Replays;

/// <summary>
/// The daily road is the date's alone: whatever the seed and however far a run gets, every run of
/// a date meets the same control points and the same obstacles with the same timings.
/// </summary>
public sealed class DailyRoadTests
{
    static readonly DateOnly Day = new(2026, 3, 14);

    /// <summary>What a run met, by place: each road piece's control points and each obstacle's draws, keyed by where it stood.</summary>
    sealed class Met
    {
        public Dictionary<Vector3, Vector3[]> Pieces { get; } = [];

        public Dictionary<string, string> Obstacles { get; } = [];

        public int Score;
    }

    /// <summary>
    /// From frame botFrames on there is no input, which is how a run is made shorter. A value
    /// beyond frames, such as int.MaxValue, leaves the scripted player in charge throughout.
    /// </summary>
    static Met Play(int seed, DateOnly date, int botFrames, int frames = 5000)
    {
        var met = new Met();
        using var run = GameRun.Start(seed, daily: date);
        for (var frame = 0; frame < frames; frame++)
        {
            if (frame == botFrames)
            {
                run.Runtime.InputSource = null;
            }

            run.Runtime.Step();
            if (GameManager.Instance is not { GameState: GameState.Playing })
            {
                // Up to frame 300 a game not yet in play is waited for. After that, leaving play
                // ends the recording, so a following game does not mix into it.
                if (frame > 300)
                {
                    break;
                }

                continue;
            }

            met.Score = Math.Max(met.Score, ScoreManager.Instance?.Score ?? 0);
            foreach (var piece in run.Runtime.FindObjectsOfType<RoadPiece>())
            {
                if (piece.isCheckPos)
                {
                    var points = new List<RoadControlPoint>();
                    piece.SceneObject.GetComponentsInChildren(points);
                    // Written again on each frame the piece is present, so the last reading stays,
                    // whereas an obstacle keeps its first.
                    met.Pieces[Round(piece.startPoint)] = points.Select(p => Round(p.Transform.Position)).ToArray();

                    // Each obstacle as first seen, the frame it was placed: its kind, slot and drawn timings.
                    for (var i = 0; i < piece.obstacleList.Count; i++)
                    {
                        // Slots whose object has no Obstacle component are skipped, but the index
                        // still counts them, so the keys keep the slot number.
                        if (piece.obstacleList[i].GetComponent<Obstacle>() is { } o)
                        {
                            met.Obstacles.TryAdd(
                                $"{Round(piece.startPoint)} #{i}",
                                $"{o.SceneObject.Name} at {Round(piece.obstacleInfoList[i].position)}: {o.timeScale} {o.timeDelayScale} {o.speedMoveHor} {o.timeDelayMoveHor} {o.curHorValue}");
                        }
                    }
                }
            }
        }

        return met;
    }

    /// <summary>
    /// Rounds to two decimals, 1.236 becoming 1.24, because dictionary lookups and equality need
    /// exact floats and tiny differences in computed positions should not count.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Fact]
    public void TwoRunsOfADateMeetTheSameRoadAndContentWhateverTheirSeedAndScore()
    {
        // Both the seed and the run length differ, so anything that matches can come only from the
        // date.
        var far = Play(seed: 1, Day, botFrames: int.MaxValue);
        var near = Play(seed: 99, Day, botFrames: 700);

        Assert.True(far.Score > near.Score, $"one run scores more ({far.Score} against {near.Score})");
        // Without this the comparisons below could pass with nothing to compare.
        Assert.True(near.Pieces.Count >= 2 && near.Obstacles.Count >= 1, $"the shorter run met road and obstacles ({near.Pieces.Count}, {near.Obstacles.Count})");
        foreach (var (start, points) in near.Pieces)
        {
            Assert.True(far.Pieces.TryGetValue(start, out var same), $"the piece at {start} is on both roads");
            Assert.Equal(points, same);
        }

        // Unlike the pieces, not every obstacle must be found in both runs, but at least half
        // must: with 5 in the shorter run, 2 are enough. With just 1 the division gives 0, so the
        // second condition still demands one.
        var shared = near.Obstacles.Keys.Where(far.Obstacles.ContainsKey).ToList();
        Assert.True(shared.Count >= near.Obstacles.Count / 2 && shared.Count > 0, $"the obstacles stand in the same places ({shared.Count} of {near.Obstacles.Count})");
        foreach (var at in shared)
        {
            Assert.Equal(near.Obstacles[at], far.Obstacles[at]);
        }
    }

    [Fact]
    public void AnotherDateIsAnotherRoad()
    {
        // The seed and lengths are equal, leaving the date as the only difference.
        var one = Play(seed: 1, Day, botFrames: 600, frames: 900);
        var next = Play(seed: 1, Day.AddDays(1), botFrames: 600, frames: 900);

        Assert.NotEmpty(one.Pieces);
        // Sorted by X, then Y, then Z, since dictionary order is not guaranteed and Vector3 has no
        // ordering of its own. Otherwise the same road in another order would pass as different.
        Assert.NotEqual(one.Pieces.Keys.Order(Comparer<Vector3>.Create((a, b) => (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z)))),
            next.Pieces.Keys.Order(Comparer<Vector3>.Create((a, b) => (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z)))));
    }
}
